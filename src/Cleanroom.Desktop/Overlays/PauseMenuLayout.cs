using System.Numerics;
using Raylib_cs;

namespace Cleanroom.Desktop;

/// <summary>
/// Where the pause menu's panel and rows are in a window of a given size, in pixels from the
/// top-left corner: a column of rows under a title, with a line of key hints at the bottom. The
/// whole panel scales down to fit a small window. Drawing and pointing both use it, so a click
/// lands on the row that is drawn under it. Plain arithmetic: it needs no window.
/// </summary>
public sealed class PauseMenuLayout
{
    public const float Width = 480;
    public const float TitleHeight = 56;
    public const float RowHeight = 42;
    public const float RowGap = 8;
    public const float HintHeight = 34;
    public const float Pad = 22;

    /// <summary>The part of a settings row given to the slider or switch, from its right end.</summary>
    public const float ControlShare = 0.48f;

    /// <summary>Room kept for the value text at the right end of a slider row.</summary>
    public const float ValueWidth = 78;

    private readonly Rectangle[] rows;

    public PauseMenuLayout(Vector2 screenSize, int rowCount)
    {
        var height = 2 * Pad + TitleHeight + rowCount * RowHeight + Math.Max(0, rowCount - 1) * RowGap + HintHeight;
        Scale = Math.Clamp(MathF.Min((screenSize.X - 16) / Width, (screenSize.Y - 16) / height), 0.25f, 1);
        var w = Width * Scale;
        var h = height * Scale;
        Panel = new Rectangle(MathF.Round((screenSize.X - w) / 2), MathF.Round((screenSize.Y - h) / 2), w, h);
        Title = new Rectangle(Panel.X + Pad * Scale, Panel.Y + Pad * Scale, w - 2 * Pad * Scale, TitleHeight * Scale);
        rows = new Rectangle[rowCount];
        var y = Title.Y + Title.Height;
        for (var i = 0; i < rowCount; i++)
        {
            rows[i] = new Rectangle(Title.X, y, Title.Width, RowHeight * Scale);
            y += (RowHeight + RowGap) * Scale;
        }
        Hint = new Rectangle(Title.X, Panel.Y + h - (Pad + HintHeight) * Scale + 6 * Scale, Title.Width, HintHeight * Scale);
    }

    /// <summary>1 at full size; less when the window is too small for the panel.</summary>
    public float Scale { get; }

    public Rectangle Panel { get; }

    public Rectangle Title { get; }

    public Rectangle Hint { get; }

    public IReadOnlyList<Rectangle> Rows => rows;

    /// <summary>The slider's track in a row: the right part, short of the value text.</summary>
    public Rectangle Track(int row)
    {
        var r = rows[row];
        var left = r.X + r.Width * (1 - ControlShare);
        var right = r.X + r.Width - ValueWidth * Scale;
        return new Rectangle(left, r.Y + r.Height / 2 - 3 * Scale, MathF.Max(1, right - left), 6 * Scale);
    }

    /// <summary>The switch of a toggle row, at the row's right end.</summary>
    public Rectangle Switch(int row)
    {
        var r = rows[row];
        var w = 64 * Scale;
        var h = 26 * Scale;
        return new Rectangle(r.X + r.Width - w - 10 * Scale, r.Y + (r.Height - h) / 2, w, h);
    }

    /// <summary>The row under a point (pixels from the top-left), if any.</summary>
    public int? RowAt(Vector2 point)
    {
        for (var i = 0; i < rows.Length; i++)
            if (point.X >= rows[i].X && point.X < rows[i].X + rows[i].Width && point.Y >= rows[i].Y && point.Y < rows[i].Y + rows[i].Height) return i;
        return null;
    }

    /// <summary>The point is on a row's slider track, or beyond an end by no more than the knob.</summary>
    public bool OnTrack(int row, Vector2 point)
    {
        var t = Track(row);
        var r = rows[row];
        return point.X >= t.X - 12 * Scale && point.X <= t.X + t.Width + 12 * Scale && point.Y >= r.Y && point.Y < r.Y + r.Height;
    }

    /// <summary>How far along a row's slider track a point lies, 0 to 1 (a point beyond an end counts as that end).</summary>
    public float TrackFraction(int row, Vector2 point)
    {
        var t = Track(row);
        return Math.Clamp((point.X - t.X) / t.Width, 0, 1);
    }
}
