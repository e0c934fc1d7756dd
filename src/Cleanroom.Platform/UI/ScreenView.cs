using System.Numerics;
using Cleanroom.Platform.Rendering;

namespace Cleanroom.Platform.UI;

/// <summary>
/// A view onto the screen: where a camera stands, where it looks (forward is -Z), its lens and the
/// screen it draws to. Screen points are pixels from the bottom-left corner, y up.
/// </summary>
public readonly record struct ScreenView(Vector3 Position, Quaternion Rotation, float VerticalFieldOfView, Vector2 ScreenSize, bool Orthographic = false, float OrthographicSize = 5)
{
    /// <summary>A camera's view of a screen of the given size.</summary>
    public static ScreenView Of(Camera camera, Vector2 screenSize) =>
        new(camera.Node.Position, camera.Node.Rotation, camera.fieldOfView, screenSize, camera.orthographic, camera.orthographicSize);

    private float TanHalf => MathF.Tan(VerticalFieldOfView * MathF.PI / 360f);

    private float Aspect => ScreenSize.Y > 0 ? ScreenSize.X / ScreenSize.Y : 1;

    /// <summary>The world ray through a screen point.</summary>
    public PointerRay ScreenPointToRay(Vector2 screenPoint)
    {
        var x = ScreenSize.X > 0 ? screenPoint.X / ScreenSize.X * 2 - 1 : 0;
        var y = ScreenSize.Y > 0 ? screenPoint.Y / ScreenSize.Y * 2 - 1 : 0;
        if (Orthographic)
        {
            var offset = new Vector3(x * OrthographicSize * Aspect, y * OrthographicSize, 0);
            return new PointerRay(Position + Vector3.Transform(offset, Rotation), Vector3.Transform(-Vector3.UnitZ, Rotation));
        }
        var local = new Vector3(x * TanHalf * Aspect, y * TanHalf, -1);
        return new PointerRay(Position, Vector3.Normalize(Vector3.Transform(local, Rotation)));
    }

    /// <summary>The screen point a world point shows at, with its depth in front of the camera (negative: behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Position, Quaternion.Inverse(Rotation));
        var depth = -local.Z;
        float x, y;
        if (Orthographic)
        {
            x = OrthographicSize > 0 ? local.X / (OrthographicSize * Aspect) : 0;
            y = OrthographicSize > 0 ? local.Y / OrthographicSize : 0;
        }
        else
        {
            if (MathF.Abs(depth) < 1e-6f) return new Vector3(ScreenSize / 2, 0);
            x = local.X / (depth * TanHalf * Aspect);
            y = local.Y / (depth * TanHalf);
        }
        return new Vector3((x + 1) / 2 * ScreenSize.X, (y + 1) / 2 * ScreenSize.Y, depth);
    }
}
