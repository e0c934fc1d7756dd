using System.Numerics;
using Raylib_cs;

namespace Cleanroom.Desktop;

/// <summary>The F1 help: the window's keys and the key map of every input feed, in a panel in the middle of the window.</summary>
public static class HelpOverlay
{
    private const float Size = 20;
    private const float Pad = 16;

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

        var keysWidth = 0f;
        var actionWidth = 0f;
        foreach (var l in lines)
        {
            if (l.Action.Length == 0) continue;
            keysWidth = MathF.Max(keysWidth, font.Measure(l.Keys, Size).X);
            actionWidth = MathF.Max(actionWidth, font.Measure(l.Action, Size).X);
        }
        var lineHeight = Size + 6;
        var width = keysWidth + actionWidth + 3 * Pad;
        // Two columns of sections when one would not fit the window.
        var height = lines.Count * lineHeight + 2 * Pad;
        var columns = height > Raylib.GetScreenHeight() - 20 ? 2 : 1;
        var split = columns == 1 ? lines.Count : SplitAtHeading(lines);
        var rows = Math.Max(split, lines.Count - split);
        height = rows * lineHeight + 2 * Pad;
        var totalWidth = width * columns;
        var left0 = (Raylib.GetScreenWidth() - totalWidth) / 2;
        var top = MathF.Max(4, (Raylib.GetScreenHeight() - height) / 2);
        Raylib.DrawRectangleRec(new Rectangle(left0, top, totalWidth, height), new Color(10, 20, 30, 225));
        var y = top + Pad;
        var left = left0;
        for (var i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            if (i == split)
            {
                left += width;
                y = top + Pad;
            }
            if (l.Action.Length == 0)
            {
                font.Draw(l.Keys, new Vector2(left + Pad, y), Size, new Color(255, 230, 140, 255));
                y += lineHeight;
                continue;
            }
            font.Draw(l.Keys, new Vector2(left + Pad, y), Size, new Color(160, 210, 255, 255));
            font.Draw(l.Action, new Vector2(left + 2 * Pad + keysWidth, y), Size, Color.White);
            y += lineHeight;
        }
    }

    private static int SplitAtHeading(List<KeyHelp> lines)
    {
        var best = lines.Count;
        for (var i = 1; i < lines.Count; i++)
            if (lines[i].Action.Length == 0 && Math.Abs(lines.Count - 2 * i) < Math.Abs(lines.Count - 2 * best)) best = i;
        return best;
    }
}
