using System.Numerics;
using Raylib_cs;

namespace Cleanroom.Desktop;

/// <summary>
/// Why the start scene did not load: its problems, each as file:line:column and the message, in a
/// panel across the window, so that a broken scene is not mistaken for an empty one.
/// </summary>
public static class LoadProblemsOverlay
{
    public const string Title = "The scene could not be loaded";

    public static readonly Color Panel = new(90, 20, 20, 235);

    private const float TitleSize = 22;
    private const float Size = 18;
    private const float Pad = 14;
    private const int MaxLines = 20;

    public static void Draw(IReadOnlyList<string> problems, FontAtlas font)
    {
        var width = Raylib.GetScreenWidth() - 80f;
        var lineHeight = Size + 4;
        var lines = Math.Min(problems.Count, MaxLines);
        var more = problems.Count - lines;
        var height = 2 * Pad + TitleSize + 8 + (lines + (more > 0 ? 1 : 0)) * lineHeight;
        var left = 40f;
        var top = MathF.Max(60, (Raylib.GetScreenHeight() - height) / 2);
        Raylib.DrawRectangleRec(new Rectangle(left, top, width, height), Panel);
        font.Draw(Title, new Vector2(left + Pad, top + Pad), TitleSize, new Color(255, 230, 140, 255));
        var y = top + Pad + TitleSize + 8;
        for (var i = 0; i < lines; i++)
        {
            // The first line of each problem: file:line:column and the message.
            var text = problems[i];
            var end = text.IndexOf('\n');
            font.Draw(end >= 0 ? text[..end] : text, new Vector2(left + Pad, y), Size, Color.White);
            y += lineHeight;
        }
        if (more > 0) font.Draw($"and {more} more (see the log)", new Vector2(left + Pad, y), Size, Color.White);
    }
}
