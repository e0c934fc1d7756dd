using System.Numerics;

namespace Cleanroom.Platform.Rendering;

/// <summary>
/// A view into the scene from its node (looking along the node's forward, −Z). Cameras are drawn
/// in ascending <see cref="depth"/>; a background colour with alpha below 1 lets the image of the
/// cameras drawn before show through, which is how two rigs cross-fade.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    public CameraClearFlags clearFlags = CameraClearFlags.Skybox;

    /// <summary>Red, green, blue, alpha.</summary>
    public Vector4 backgroundColor = new(0.19f, 0.30f, 0.47f, 1f);

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.1f;
    public float farClipPlane = 1000f;
    public float depth;
    public bool orthographic;

    /// <summary>Half the view's height in metres when orthographic.</summary>
    public float orthographicSize = 5f;

    /// <summary>Bit n set: nodes on layer n are drawn.</summary>
    public int cullingMask = -1;

    /// <summary>The first active, enabled camera on a node tagged "MainCamera"; null if there is none.</summary>
    public static Camera? FindMain(Engine engine) =>
        engine.Index.FirstWithTag<Camera>(MainCameraTag, static camera => camera.isActiveAndEnabled);

    /// <summary>World to view space: the node's pose inverted, scale ignored.</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var pose = Matrix4x4.CreateFromQuaternion(Node.Rotation) * Matrix4x4.CreateTranslation(Node.Position);
            Matrix4x4.Invert(pose, out var view);
            return view;
        }
    }

    /// <summary>The projection for a view of the given width ÷ height, right-handed, clip depth 0..1.</summary>
    public Matrix4x4 ProjectionMatrix(float aspect)
    {
        var near = MathF.Max(nearClipPlane, 1e-4f);
        var far = MathF.Max(farClipPlane, near * 1.001f);
        if (orthographic)
            return Matrix4x4.CreateOrthographic(2 * orthographicSize * aspect, 2 * orthographicSize, near, far);
        var fov = Math.Clamp(fieldOfView, 0.01f, 179f) * MathUtil.Deg2Rad;
        return Matrix4x4.CreatePerspectiveFieldOfView(fov, MathF.Max(aspect, 1e-4f), near, far);
    }

    public bool DrawsLayer(int layer) => (cullingMask & (1 << layer)) != 0;
}
