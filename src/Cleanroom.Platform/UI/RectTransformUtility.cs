using System.Numerics;
using Cleanroom.Platform.Input;
using Cleanroom.Platform.Rendering;

namespace Cleanroom.Platform.UI;

/// <summary>Conversions between screen points and the planes of user-interface rectangles.</summary>
public static class RectTransformUtility
{
    /// <summary>
    /// Where a screen point (pixels from the bottom left) meets the rectangle's plane, in world space.
    /// Without a view the point is taken as on a screen canvas, whose world space is screen pixels.
    /// False when the view's ray runs along the plane or the plane is behind the view.
    /// </summary>
    public static bool ScreenPointToWorldPoint(RectTransform rect, Vector2 screenPoint, ScreenView? view, out Vector3 worldPoint)
    {
        var node = rect.Node;
        if (view is not { } v)
        {
            // A screen canvas faces the viewer flat: drop the point onto its plane along the view axis.
            var flat = new Vector3(screenPoint, 0);
            var p = new PointerRay(flat + new Vector3(0, 0, 1e4f), -Vector3.UnitZ);
            if (p.IntersectPlane(node.Position, node.Forward, out var d))
            {
                worldPoint = p.GetPoint(d);
                return true;
            }
            worldPoint = flat;
            return false;
        }
        var ray = v.ScreenPointToRay(screenPoint);
        if (ray.IntersectPlane(node.Position, node.Forward, out var distance))
        {
            worldPoint = ray.GetPoint(distance);
            return true;
        }
        worldPoint = default;
        return false;
    }

    /// <summary>The screen point in the rectangle's local plane (origin at its pivot, canvas units).</summary>
    public static bool ScreenPointToLocalPoint(RectTransform rect, Vector2 screenPoint, ScreenView? view, out Vector2 localPoint)
    {
        localPoint = default;
        rect.Refresh();
        if (!ScreenPointToWorldPoint(rect, screenPoint, view, out var world)) return false;
        var local = rect.Node.InverseTransformPoint(world);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    /// <summary>The screen point in the rectangle's local plane as a camera sees it (null: a screen canvas).</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint) =>
        ScreenPointToLocalPoint(rect, screenPoint, ViewOf(camera), out localPoint);

    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector3 worldPoint) =>
        ScreenPointToWorldPoint(rect, screenPoint, ViewOf(camera), out worldPoint);

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera) =>
        ScreenPointToLocalPoint(rect, screenPoint, ViewOf(camera), out var local) && rect.rect.Contains(local);

    /// <summary>A camera's view of the current screen; null for none.</summary>
    public static ScreenView? ViewOf(Camera? camera)
    {
        if (camera == null || !camera.IsAlive) return null;
        var screen = camera.Node.Engine != null ? InputSystem.Of(camera.Node.Engine).screenSize : new Vector2(1280, 720);
        return ScreenView.Of(camera, screen);
    }

    /// <summary>The screen point a world point shows at; without a view, a screen canvas's world point is its screen point.</summary>
    public static Vector2 WorldToScreenPoint(ScreenView? view, Vector3 world)
    {
        if (view is not { } v) return new Vector2(world.X, world.Y);
        var s = v.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }
}
