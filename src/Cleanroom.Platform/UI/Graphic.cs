using System.Numerics;

namespace Cleanroom.Platform.UI;

/// <summary>
/// Something drawn on a canvas inside its rectangle: an image or a text. It has a colour (with
/// alpha) and can be a pointer target.
/// </summary>
public abstract class Graphic : Behaviour
{
    public Vector4 color = Vector4.One;

    /// <summary>Whether the pointer hits this graphic (and so whatever handles events on it or above it).</summary>
    public bool raycastTarget = true;

    // A control that tints this graphic by its state (pressed, disabled …).
    internal Selectable? tintedBy;

    private RectTransform? cachedRect;

    public RectTransform rectTransform
    {
        get
        {
            if (cachedRect == null || !cachedRect.IsAlive)
                cachedRect = Node.GetComponent<RectTransform>() ?? Node.AddComponent<RectTransform>();
            return cachedRect;
        }
    }

    /// <summary>The nearest canvas above (or on) this graphic's node.</summary>
    public Canvas? canvas => Node.GetComponentInParent<Canvas>();

    /// <summary>The colour drawn: own colour × the control's state tint × the canvas groups' alpha.</summary>
    public Vector4 DrawColor
    {
        get
        {
            var c = color;
            var tinter = tintedBy;
            if (tinter != null && tinter.IsAlive && tinter.targetGraphic == this) c *= tinter.CurrentTint;
            c.W *= CanvasGroup.Effective(Node).Alpha;
            return c;
        }
    }

    protected override void Awake()
    {
        _ = rectTransform;
    }

    /// <summary>Whether a point of the rectangle's local plane hits the drawn shape (the whole rectangle by default).</summary>
    public virtual bool HitsLocalPoint(Vector2 localPoint) => rectTransform.rect.Contains(localPoint);
}
