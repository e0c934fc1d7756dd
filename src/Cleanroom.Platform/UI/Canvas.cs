using System.Numerics;
using Cleanroom.Platform.Rendering;

namespace Cleanroom.Platform.UI;

/// <summary>
/// The root of a user interface. Its node's rectangle is the canvas: in screen space it is kept at
/// the screen's size (divided by <see cref="scaleFactor"/>); in world space it is a panel whose
/// rectangle is measured in pixels and shown at <see cref="pixelsPerMetre"/>.
/// </summary>
public sealed class Canvas : Behaviour
{
    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;

    /// <summary>World canvases: the camera through which the mouse sees this canvas (none: the main camera).</summary>
    public Camera? worldCamera;

    /// <summary>Screen canvases with a higher order are drawn on top and hit first.</summary>
    public int sortingOrder;

    /// <summary>Screen canvases: canvas units per screen pixel are 1 / scaleFactor.</summary>
    public float scaleFactor = 1;

    /// <summary>World canvases: the panel's size in metres; zero keeps the rectangle's own size and the node's scale.</summary>
    public Vector2 worldSize;

    /// <summary>World canvases: canvas units per metre.</summary>
    public float pixelsPerMetre = 1000;

    public RectTransform rectTransform => Node.GetComponent<RectTransform>() ?? Node.AddComponent<RectTransform>();

    public bool isRootCanvas => Node.Parent?.GetComponentInParent<Canvas>() == null;

    protected override void Awake()
    {
        if (Node.GetComponent<RectTransform>() == null) Node.AddComponent<RectTransform>();
        EventSystem.Of(Engine);
    }

    /// <summary>Sizes and places the canvas rectangle for the current screen; run by the UI system before layout.</summary>
    internal void Fit(Vector2 screenSize)
    {
        var rt = rectTransform;
        if (renderMode == RenderMode.ScreenSpaceOverlay)
        {
            var scale = scaleFactor > 0 ? scaleFactor : 1;
            rt.pivot = new Vector2(0.5f, 0.5f);
            rt.sizeDelta = screenSize / scale;
            // Overlay canvases live in screen-pixel space: the world position is the screen point.
            var node = Node;
            if (node.Parent == null)
            {
                var centre = new Vector3(screenSize / 2, 0);
                if (node.LocalPosition != centre) node.LocalPosition = centre;
                if (node.LocalRotation != Quaternion.Identity) node.LocalRotation = Quaternion.Identity;
                var s = new Vector3(scale, scale, 1);
                if (node.LocalScale != s) node.LocalScale = s;
            }
        }
        else if (worldSize.X > 0 && worldSize.Y > 0 && pixelsPerMetre > 0)
        {
            rt.sizeDelta = worldSize * pixelsPerMetre;
            var s = new Vector3(1 / pixelsPerMetre);
            if (Node.LocalScale != s) Node.LocalScale = s;
        }
    }
}
