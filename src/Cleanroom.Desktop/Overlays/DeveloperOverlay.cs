using System.Numerics;
using Cleanroom.Platform;
using Raylib_cs;

namespace Cleanroom.Desktop;

/// <summary>The F3 overlay for developers, in the window's top-right corner: the scene's name, frames per second, the last frame's time and the renderer's draw calls.</summary>
public static class DeveloperOverlay
{
    private const float Size = 18;
    private const float Pad = 8;

    /// <summary>The overlay's lines, as drawn.</summary>
    public static string[] Lines(Engine engine, int framesPerSecond, float frameSeconds, int drawCalls) =>
    [
        $"scene {engine.ActiveScene.Name}",
        $"{framesPerSecond} fps",
        $"frame {frameSeconds * 1000:0.0} ms",
        $"{drawCalls} draw calls",
    ];

    public static void Draw(Engine engine, SceneRenderer renderer, FontAtlas font)
    {
        var lines = Lines(engine, Raylib.GetFPS(), Raylib.GetFrameTime(), renderer.DrawCalls);
        var width = 0f;
        foreach (var l in lines) width = MathF.Max(width, font.Measure(l, Size).X);
        var lineHeight = Size + 4;
        width += 2 * Pad;
        var height = lines.Length * lineHeight + 2 * Pad;
        var left = Raylib.GetScreenWidth() - width - 6;
        Raylib.DrawRectangleRec(new Rectangle(left, 6, width, height), new Color(0, 0, 0, 170));
        for (var i = 0; i < lines.Length; i++)
            font.Draw(lines[i], new Vector2(left + Pad, 6 + Pad + i * lineHeight), Size, new Color(140, 255, 170, 255));
    }
}
