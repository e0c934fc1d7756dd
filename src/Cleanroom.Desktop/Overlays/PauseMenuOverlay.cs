/*
 * Turns the state of a PauseMenu into Raylib draw calls, changing nothing in the menu. Draw lays
 * out the page for the current window size, paints from back to front (backdrop, panel, title,
 * rows, key hint) and hands each row to DrawRow, which branches on the entry's kind. Draw does not
 * check whether the menu is open, so that is up to the caller. Pixel sizes are multiplied by the
 * layout's scale, so that text and controls shrink together with the panel.
 */
using System.Numerics;
using Raylib_cs;

namespace Cleanroom.Desktop;

/// <summary>
/// Draws the pause menu over the dimmed scene: a panel in the middle of the window with its title,
/// a row per entry (buttons, sliders with their value, on/off switches) and the keys at the
/// bottom. The row under the mouse is lighter, the one held down darker, the one the keyboard
/// has selected is outlined.
/// </summary>
public static class PauseMenuOverlay
{
    public static readonly Color Backdrop = new(0, 0, 0, 150);
    public static readonly Color PanelColour = new(16, 28, 42, 240);
    public static readonly Color Border = new(86, 132, 178, 255);
    public static readonly Color RowColour = new(38, 60, 84, 255);
    public static readonly Color HoverColour = new(60, 96, 134, 255);
    public static readonly Color PressedColour = new(24, 38, 54, 255);
    public static readonly Color SelectedOutline = new(255, 230, 140, 255);
    public static readonly Color Fill = new(96, 176, 240, 255);
    public static readonly Color TrackColour = new(12, 20, 30, 255);
    public static readonly Color HintColour = new(170, 190, 210, 255);

    private const float TitleSize = 30;
    private const float LabelSize = 21;
    private const float HintSize = 16;

    public static void Draw(PauseMenu menu, UiFonts fonts)
    {
        var screen = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var entries = menu.Entries;
        // PauseMenu builds its own layout from the input system's screen size and the same entry
        // count; rows and clicks line up only while both sizes agree.
        var layout = new PauseMenuLayout(screen, entries.Count);
        var s = layout.Scale;

        Raylib.DrawRectangle(0, 0, (int)screen.X, (int)screen.Y, Backdrop);
        Raylib.DrawRectangleRounded(layout.Panel, 0.04f, 8, PanelColour);
        // At least one pixel wide: at the smallest scale, 0.25, the border would otherwise be 0.5.
        Raylib.DrawRectangleRoundedLinesEx(layout.Panel, 0.04f, 8, MathF.Max(1, 2 * s), Border);

        var title = fonts.Bold;
        var titleSize = title.Measure(menu.Title, TitleSize * s);
        title.Draw(menu.Title, new Vector2(layout.Title.X + (layout.Title.Width - titleSize.X) / 2, layout.Title.Y + (layout.Title.Height - titleSize.Y) / 2 - 4 * s), TitleSize * s, Color.White);

        var font = fonts.Default;
        for (var i = 0; i < entries.Count; i++) DrawRow(menu, entries[i], i, layout, font);

        var hint = menu.Page == PauseMenuPage.Main
            ? "↑ ↓ choose   Enter select   Esc resume"
            : "↑ ↓ choose   ← → change   Enter switch   Esc back";
        var hintSize = font.Measure(hint, HintSize * s);
        font.Draw(hint, new Vector2(layout.Hint.X + (layout.Hint.Width - hintSize.X) / 2, layout.Hint.Y + (layout.Hint.Height - hintSize.Y) / 2), HintSize * s, HintColour);
    }

    private static void DrawRow(PauseMenu menu, PauseMenuEntry entry, int i, PauseMenuLayout layout, FontAtlas font)
    {
        var s = layout.Scale;
        var row = layout.Rows[i];
        // A held row looks pressed only while the mouse is still over it, because letting go
        // elsewhere does not activate it. A slider dragged from outside its row keeps moving but
        // loses the pressed look.
        var pressed = menu.Pressed == i && menu.Hovered == i;
        var colour = pressed ? PressedColour : menu.Hovered == i ? HoverColour : RowColour;
        // Pressed rows sink a little, as a key does.
        var drawn = pressed ? row with { Y = row.Y + 2 * s } : row;
        Raylib.DrawRectangleRounded(drawn, 0.25f, 6, colour);
        if (menu.Selected == i) Raylib.DrawRectangleRoundedLinesEx(drawn, 0.25f, 6, MathF.Max(1, 2 * s), SelectedOutline);

        var size = LabelSize * s;
        var label = font.Measure(entry.Label, size);
        var textY = drawn.Y + (drawn.Height - label.Y) / 2;
        if (entry.Kind == PauseMenuEntryKind.Button)
        {
            font.Draw(entry.Label, new Vector2(drawn.X + (drawn.Width - label.X) / 2, textY), size, Color.White);
            return;
        }
        font.Draw(entry.Label, new Vector2(drawn.X + 14 * s, textY), size, Color.White);
        if (entry.Kind == PauseMenuEntryKind.Slider)
        {
            var track = layout.Track(i);
            // The layout knows only the resting row, so the track has to sink with it here, as the
            // switch does below.
            if (pressed) track = track with { Y = track.Y + 2 * s };
            Raylib.DrawRectangleRounded(track, 1, 4, TrackColour);
            // Fraction stays within 0 and 1, so the fill cannot overrun the track. At full scale
            // the track is about 131 wide; sensitivity 1 in 0.2 to 4 gives 0.21, a fill of about
            // 28.
            Raylib.DrawRectangleRounded(track with { Width = track.Width * entry.Fraction }, 1, 4, Fill);
            var knob = new Vector2(track.X + track.Width * entry.Fraction, track.Y + track.Height / 2);
            Raylib.DrawCircleV(knob, 9 * s, Color.White);
            var value = entry.ValueText;
            var valueSize = font.Measure(value, size);
            font.Draw(value, new Vector2(drawn.X + drawn.Width - 10 * s - valueSize.X, textY), size, Color.White);
            return;
        }
        var box = layout.Switch(i);
        if (pressed) box = box with { Y = box.Y + 2 * s };
        var on = entry.Value >= 0.5f;
        Raylib.DrawRectangleRounded(box, 1, 8, on ? Fill : TrackColour);
        // At full scale the switch is 26 high, so the radius is 10 and a rim of 3 shows around the
        // knob.
        var r = box.Height / 2 - 3 * s;
        Raylib.DrawCircleV(new Vector2(on ? box.X + box.Width - box.Height / 2 : box.X + box.Height / 2, box.Y + box.Height / 2), r, Color.White);
        var text = entry.ValueText;
        var textSize = font.Measure(text, size * 0.85f);
        // Smaller than the label, so it is centred by its own height instead of using textY.
        font.Draw(text, new Vector2(box.X - 10 * s - textSize.X, drawn.Y + (drawn.Height - textSize.Y) / 2), size * 0.85f, on ? Color.White : HintColour);
    }
}
