/*
 * Stores the lower-left corner and the size, and derives the other edges from them on each read.
 */
using System.Numerics;

namespace Cleanroom.Platform.UI;

/// <summary>An axis-aligned rectangle in a user-interface element's local plane, y up.</summary>
public readonly record struct UiRect(Vector2 Min, Vector2 Size)
{
    public float XMin => Min.X;
    public float YMin => Min.Y;
    public float XMax => Min.X + Size.X;
    public float YMax => Min.Y + Size.Y;
    public float Width => Size.X;
    public float Height => Size.Y;
    public Vector2 Max => Min + Size;
    public Vector2 Center => Min + Size / 2;

    /// <summary>
    /// Edges count as inside, so a zero-size rectangle still contains its Min.
    /// </summary>
    public bool Contains(Vector2 point) => point.X >= XMin && point.X <= XMax && point.Y >= YMin && point.Y <= YMax;
}
