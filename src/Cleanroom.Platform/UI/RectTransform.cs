using System.Numerics;

namespace Cleanroom.Platform.UI;

/// <summary>
/// The rectangle of a user-interface element inside its parent's rectangle: anchors (fractions of the
/// parent), a pivot (fraction of itself), the pivot's offset from the anchors and the size beyond the
/// anchors' span, all in canvas units. The element's node is placed from these values; moving the node
/// directly (dragging it) is read back into <see cref="anchoredPosition"/> at the next layout.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);

    // What the last layout wrote, to tell a new field value from a node that was moved.
    private bool applied;
    private Vector2 appliedAnchored;
    private Vector2 appliedReference;
    private int appliedPose;

    /// <summary>The rectangle in the element's own local plane (origin at the pivot).</summary>
    public UiRect rect
    {
        get
        {
            Refresh();
            return LocalRect;
        }
    }

    /// <summary>The parent's rectangle transform, or null for a canvas root.</summary>
    public RectTransform? ParentRect => Node.Parent?.GetComponent<RectTransform>();

    internal UiRect LocalRect { get; private set; }

    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var max = offsetMax;
            sizeDelta = max - value;
            anchoredPosition = value + sizeDelta * pivot;
        }
    }

    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var min = offsetMin;
            sizeDelta = value - min;
            anchoredPosition = min + sizeDelta * pivot;
        }
    }

    /// <summary>Places this element (and its ancestors first) from the current values.</summary>
    public void Refresh()
    {
        var parent = ParentRect;
        if (parent != null) parent.Refresh();
        Apply(parent?.LocalRect);
    }

    /// <summary>Places this element under an already placed parent rectangle (null: a canvas root).</summary>
    internal void Apply(UiRect? parentRect)
    {
        Vector2 size;
        Vector2 reference;
        if (parentRect is { } p)
        {
            size = p.Size * (anchorMax - anchorMin) + sizeDelta;
            reference = p.Min + p.Size * Vector2.Lerp(anchorMin, anchorMax, pivot);
        }
        else
        {
            // A root has no parent to stretch in: its size is its size delta and it stays where its node is.
            size = sizeDelta;
            reference = Vector2.Zero;
        }
        LocalRect = new UiRect(-pivot * size, size);
        if (parentRect == null)
        {
            applied = true;
            return;
        }

        var node = Node;
        var moved = applied && node.PoseVersion != appliedPose;
        var written = !applied || anchoredPosition != appliedAnchored || reference != appliedReference;
        if (moved && !written)
        {
            var local = node.LocalPosition;
            anchoredPosition = new Vector2(local.X, local.Y) - reference;
        }
        else if (written)
        {
            var z = node.LocalPosition.Z;
            var target = new Vector3(reference + anchoredPosition, z);
            if (node.LocalPosition != target) node.LocalPosition = target;
        }
        applied = true;
        appliedAnchored = anchoredPosition;
        appliedReference = reference;
        appliedPose = node.PoseVersion;
    }

    /// <summary>The four corners in world space: bottom left, top left, top right, bottom right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("four corners are needed", nameof(corners));
        var r = rect;
        var m = Node.LocalToWorld;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
    }

    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var parentSize = ParentRect?.rect.Size ?? Vector2.Zero;
        var span = parentSize * (anchorMax - anchorMin);
        if (axis == RectAxis.Horizontal) sizeDelta.X = size - span.X;
        else sizeDelta.Y = size - span.Y;
    }
}
