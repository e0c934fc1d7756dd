using System.Numerics;
using Raylib_cs;

namespace Cleanroom.Desktop;

/// <summary>
/// The F1 help: the window's keys and the key map of every input feed, in a panel in the middle of
/// the window; in a window too small for it, the text is made smaller until it fits.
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
        var lines = new List<KeyHelp>(DesktopInput.WindowKeys);
        foreach (var feed in input.Feeds) lines.AddRange(feed.KeyMap);
        // The panel is (lines + heading) line heights and two paddings high, all in proportion to the text size.
        var fitting = (Raylib.GetScreenHeight() - 2 * Margin) / ((lines.Count + 1) * LineSpacing + 2 * PadPerSize);
        var size = Math.Clamp(fitting, SmallestSize, FullSize);
        var pad = size * PadPerSize;

        var keysWidth = 0f;
        var actionWidth = 0f;
        foreach (var l in lines)
        {
            keysWidth = MathF.Max(keysWidth, font.Measure(l.Keys, size).X);
            actionWidth = MathF.Max(actionWidth, font.Measure(l.Action, size).X);
        }
        var lineHeight = size * LineSpacing;
        var width = keysWidth + actionWidth + 3 * pad;
        var height = lines.Count * lineHeight + 2 * pad + lineHeight;
        var left = (Raylib.GetScreenWidth() - width) / 2;
        var top = (Raylib.GetScreenHeight() - height) / 2;
        Raylib.DrawRectangleRec(new Rectangle(left, top, width, height), new Color(10, 20, 30, 220));
        font.Draw("Keys", new Vector2(left + pad, top + pad), size, new Color(255, 230, 140, 255));
        var y = top + pad + lineHeight;
        foreach (var l in lines)
        {
            font.Draw(l.Keys, new Vector2(left + pad, y), size, new Color(160, 210, 255, 255));
            font.Draw(l.Action, new Vector2(left + 2 * pad + keysWidth, y), size, Color.White);
            y += lineHeight;
        }
    }
}
