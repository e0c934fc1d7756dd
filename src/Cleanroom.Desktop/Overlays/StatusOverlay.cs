using System.Numerics;
using Cleanroom.Platform;
using Cleanroom.Platform.Rendering;
using Raylib_cs;

namespace Cleanroom.Desktop;

/// <summary>The small status in the window's top-left corner: the scene's name and the hint line content sets.</summary>
public static class StatusOverlay
{
    private const float NameSize = 20;
    private const float HintSize = 18;
    private const float Pad = 8;

    public static void Draw(Engine engine, FontAtlas font)
    {
        var name = engine.ActiveScene.Name;
        var hint = StatusHint.Of(engine).Text;
        var nameSize = font.Measure(name, NameSize);
        var hintSize = hint.Length > 0 ? font.Measure(hint, HintSize) : Vector2.Zero;
        var width = MathF.Max(nameSize.X, hintSize.X) + 2 * Pad;
        var height = nameSize.Y + (hint.Length > 0 ? hintSize.Y + 2 : 0) + 2 * Pad;
        Raylib.DrawRectangleRec(new Rectangle(6, 6, width, height), new Color(0, 0, 0, 150));
        font.Draw(name, new Vector2(6 + Pad, 6 + Pad), NameSize, Color.White);
        if (hint.Length > 0) font.Draw(hint, new Vector2(6 + Pad, 6 + Pad + nameSize.Y + 2), HintSize, new Color(255, 230, 140, 255));
    }
}
