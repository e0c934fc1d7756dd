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
        var lines = new List<KeyHelp>(DesktopInput.WindowKeys);
        foreach (var feed in input.Feeds) lines.AddRange(feed.KeyMap);

        var keysWidth = 0f;
        var actionWidth = 0f;
        foreach (var l in lines)
        {
            keysWidth = MathF.Max(keysWidth, font.Measure(l.Keys, Size).X);
            actionWidth = MathF.Max(actionWidth, font.Measure(l.Action, Size).X);
        }
        var lineHeight = Size + 6;
        var width = keysWidth + actionWidth + 3 * Pad;
        var height = lines.Count * lineHeight + 2 * Pad + lineHeight;
        var left = (Raylib.GetScreenWidth() - width) / 2;
        var top = (Raylib.GetScreenHeight() - height) / 2;
        Raylib.DrawRectangleRec(new Rectangle(left, top, width, height), new Color(10, 20, 30, 220));
        font.Draw("Keys", new Vector2(left + Pad, top + Pad), Size, new Color(255, 230, 140, 255));
        var y = top + Pad + lineHeight;
        foreach (var l in lines)
        {
            font.Draw(l.Keys, new Vector2(left + Pad, y), Size, new Color(160, 210, 255, 255));
            font.Draw(l.Action, new Vector2(left + 2 * Pad + keysWidth, y), Size, Color.White);
            y += lineHeight;
        }
    }
}
