using System.Numerics;
using Cleanroom.Platform;
using Cleanroom.Platform.Rendering;
using Raylib_cs;

namespace Cleanroom.Desktop;

/// <summary>
/// The small status in the window's top-left corner: the training's title and the hint line content
/// sets. Screens that are no training (splash, login, menu) set neither and show nothing here; the
/// scene's own name is for developers, in the F3 overlay.
/// </summary>
public static class StatusOverlay
{
    private const float TitleSize = 20;
    private const float HintSize = 18;
    private const float Pad = 8;

    /// <param name="withHint">Off where the narrator's line has a caption of its own at the bottom of the view.</param>
    public static void Draw(Engine engine, FontAtlas font, bool withHint = true)
    {
        var status = StatusHint.Of(engine);
        var title = status.Title;
        var hint = withHint ? status.Text : "";
        if (title.Length == 0 && hint.Length == 0) return;
        var titleSize = title.Length > 0 ? font.Measure(title, TitleSize) : Vector2.Zero;
        var hintSize = hint.Length > 0 ? font.Measure(hint, HintSize) : Vector2.Zero;
        var gap = title.Length > 0 && hint.Length > 0 ? 2 : 0;
        var width = MathF.Max(titleSize.X, hintSize.X) + 2 * Pad;
        var height = titleSize.Y + gap + hintSize.Y + 2 * Pad;
        Raylib.DrawRectangleRec(new Rectangle(6, 6, width, height), new Color(0, 0, 0, 150));
        if (title.Length > 0) font.Draw(title, new Vector2(6 + Pad, 6 + Pad), TitleSize, Color.White);
        if (hint.Length > 0) font.Draw(hint, new Vector2(6 + Pad, 6 + Pad + titleSize.Y + gap), HintSize, new Color(255, 230, 140, 255));
    }
}
