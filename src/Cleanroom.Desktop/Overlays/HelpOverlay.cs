using System.Numerics;
using Raylib_cs;

namespace Cleanroom.Desktop;

/// <summary>
/// The F1 help: the window's keys and the key map of every input feed, each under its heading, in a
/// panel in the middle of the window. A low window puts the sections in two columns, and makes the
/// text smaller until it fits.
/// </summary>
public static class HelpOverlay
{
    private const float FullSize = 20;
    private const float SmallestSize = 9;
    private const float PadPerSize = 0.8f;
    private const float LineSpacing = 1.3f;
    private const float Margin = 6;

    public static void Draw(DesktopInput input, FontAtlas font)
    {
        // A line with an empty action is a heading.
        var lines = new List<KeyHelp> { new("Window", "") };
        lines.AddRange(DesktopInput.WindowKeys);
        foreach (var feed in input.Feeds)
        {
            lines.Add(new KeyHelp(feed.Heading, ""));
            lines.AddRange(feed.KeyMap);
        }

        var screenHeight = Raylib.GetScreenHeight();
        var oneColumn = Fit(lines.Count, screenHeight);
        var columns = oneColumn < FullSize ? 2 : 1;
        var split = columns == 1 ? lines.Count : SplitAtHeading(lines);
        var rows = Math.Max(split, lines.Count - split);
        var size = columns == 1 ? oneColumn : Fit(rows, screenHeight);
        var pad = size * PadPerSize;
        var lineHeight = size * LineSpacing;

        var keysWidth = 0f;
        var actionWidth = 0f;
        foreach (var l in lines)
        {
            if (l.Action.Length == 0) continue;
            keysWidth = MathF.Max(keysWidth, font.Measure(l.Keys, size).X);
            actionWidth = MathF.Max(actionWidth, font.Measure(l.Action, size).X);
        }
        var width = keysWidth + actionWidth + 3 * pad;
        var height = rows * lineHeight + 2 * pad;
        var totalWidth = width * columns;
        var left = (Raylib.GetScreenWidth() - totalWidth) / 2;
        var top = MathF.Max(Margin, (screenHeight - height) / 2);
        Raylib.DrawRectangleRec(new Rectangle(left, top, totalWidth, height), new Color(10, 20, 30, 225));
        var y = top + pad;
        for (var i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            if (i == split)
            {
                left += width;
                y = top + pad;
            }
            if (l.Action.Length == 0) font.Draw(l.Keys, new Vector2(left + pad, y), size, new Color(255, 230, 140, 255));
            else
            {
                font.Draw(l.Keys, new Vector2(left + pad, y), size, new Color(160, 210, 255, 255));
                font.Draw(l.Action, new Vector2(left + 2 * pad + keysWidth, y), size, Color.White);
            }
            y += lineHeight;
        }
    }

    /// <summary>The text size at which a number of lines and two paddings fit the window's height.</summary>
    private static float Fit(int lines, int screenHeight) =>
        Math.Clamp((screenHeight - 2 * Margin) / (lines * LineSpacing + 2 * PadPerSize), SmallestSize, FullSize);

    private static int SplitAtHeading(List<KeyHelp> lines)
    {
        var best = lines.Count;
        for (var i = 1; i < lines.Count; i++)
            if (lines[i].Action.Length == 0 && Math.Abs(lines.Count - 2 * i) < Math.Abs(lines.Count - 2 * best)) best = i;
        return best;
    }
}
