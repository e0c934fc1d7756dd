using System.Numerics;

namespace Cleanroom.Platform.UI;

/// <summary>
/// A picture on a canvas: a sprite (or a plain colour without one) in the rectangle, optionally drawn
/// only in part by a fill amount.
/// </summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;

    /// <summary>Content writes this as <c>imageType</c>: a component's <c>type:</c> key names its class.</summary>
    public ImageType imageType = ImageType.Simple;

    public ImageType type
    {
        get => imageType;
        set => imageType = value;
    }

    public FillMethod fillMethod = FillMethod.Radial360;

    /// <summary>Where filling starts: for horizontal 0 left, 1 right; vertical 0 bottom, 1 top; radial the corner or edge, counted from the bottom.</summary>
    public int fillOrigin;

    public bool fillClockwise = true;

    public bool preserveAspect;

    /// <summary>Sliced images: draw the middle part too (off: only the frame).</summary>
    public bool fillCenter = true;

    // Stored under the serialized name so content can author it; the property keeps it within 0..1.
    [Authored]
    private float m_FillAmount = 1;

    /// <summary>The drawn share of a filled image, limited to 0..1.</summary>
    public float fillAmount
    {
        get => Math.Clamp(m_FillAmount, 0, 1);
        set => m_FillAmount = float.IsNaN(value) ? 0 : Math.Clamp(value, 0, 1);
    }

    /// <summary>The sprite's size in canvas units at its pixels per unit of 100.</summary>
    public void SetNativeSize()
    {
        if (sprite == null) return;
        rectTransform.sizeDelta = sprite.Region.Size * (100 / (sprite.pixelsPerUnit > 0 ? sprite.pixelsPerUnit : 100));
    }

    public override bool HitsLocalPoint(Vector2 localPoint) => DrawnRect().Contains(localPoint);

    /// <summary>The rectangle drawn in local units (smaller than the rectangle when the aspect is preserved).</summary>
    public UiRect DrawnRect()
    {
        var r = rectTransform.rect;
        if (!preserveAspect || sprite == null || type != ImageType.Simple) return r;
        var native = sprite.Region.Size;
        if (native.X <= 0 || native.Y <= 0 || r.Width <= 0 || r.Height <= 0) return r;
        var scale = MathF.Min(r.Width / native.X, r.Height / native.Y);
        var size = native * scale;
        return new UiRect(r.Min + (r.Size - size) * rectTransform.pivot, size);
    }
}
