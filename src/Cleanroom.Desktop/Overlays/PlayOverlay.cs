using System.Numerics;
using Cleanroom.Narration;
using Cleanroom.Platform;
using Cleanroom.Platform.Rendering;
using Cleanroom.Platform.UI;
using Raylib_cs;
using Camera = Cleanroom.Platform.Rendering.Camera;

namespace Cleanroom.Desktop;

/// <summary>
/// What the trainee sees over the scene while playing: the crosshair with the name of what it
/// points at, the progress ring of a timed contact, the narrator's line as a caption with the
/// step's place, and the guide: a marker over what the current step is about, or an arrow at the
/// edge of the view towards it when it is out of sight. It also tints what the crosshair names.
/// </summary>
public sealed class PlayOverlay : IOverlay
{
    private const float CaptionSize = 22;
    private const float LabelSize = 20;
    private const float HintSize = 16;

    private static readonly Color Ink = new(255, 255, 255, 255);
    private static readonly Color Shade = new(0, 0, 0, 170);
    private static readonly Color Accent = new(255, 209, 64, 255);
    private static readonly Color Far = new(200, 200, 200, 255);

    private readonly Engine engine;
    private readonly DesktopMode mode;
    private readonly SceneRenderer renderer;

    public PlayOverlay(Engine engine, DesktopMode mode, SceneRenderer renderer)
    {
        this.engine = engine;
        this.mode = mode;
        this.renderer = renderer;
        renderer.StatusShowsHint = false;
        renderer.Highlight = () => mode.Playing && mode.Aim is { InReach: true } a && a.Kind != DesktopAimKind.Press ? a.Node : null;
    }

    public void Draw(UiFonts fonts)
    {
        var font = fonts.Default;
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        if (mode.Settings.Captions) DrawCaption(font, width, height);
        if (mode.Playing && mode.Settings.Guidance) DrawGuide(font, width, height);
        if (mode.Playing && mode.Captured && !mode.Paused) DrawCrosshair(font, width, height);
    }

    private void DrawCrosshair(FontAtlas font, int width, int height)
    {
        var centre = new Vector2(width / 2f, height / 2f);
        var aim = mode.Aim;
        var colour = aim is { InReach: true } ? Accent : Ink;
        Raylib.DrawRectangleV(centre - new Vector2(9, 1), new Vector2(18, 2), Shade);
        Raylib.DrawRectangleV(centre - new Vector2(1, 9), new Vector2(2, 18), Shade);
        Raylib.DrawRectangleV(centre - new Vector2(7, 0.5f), new Vector2(14, 1.5f), colour);
        Raylib.DrawRectangleV(centre - new Vector2(0.5f, 7), new Vector2(1.5f, 14), colour);
        if (aim is { } a)
        {
            var label = a.Label;
            var size = font.Measure(label, LabelSize);
            var at = new Vector2(centre.X - size.X / 2, centre.Y + 22);
            Raylib.DrawRectangleRec(new Rectangle(at.X - 8, at.Y - 4, size.X + 16, size.Y + 8), Shade);
            font.Draw(label, at, LabelSize, a.InReach ? Accent : Far);
            if (!a.InReach && a.Kind != DesktopAimKind.Press && HowToReach(a) is { } hint)
            {
                var hintSize = font.Measure(hint, HintSize);
                var hintAt = new Vector2(centre.X - hintSize.X / 2, at.Y + size.Y + 10);
                Raylib.DrawRectangleRec(new Rectangle(hintAt.X - 6, hintAt.Y - 2, hintSize.X + 12, hintSize.Y + 4), Shade);
                font.Draw(hint, hintAt, HintSize, Far);
            }
        }
        if (mode.Progress is { } p)
        {
            Raylib.DrawRing(centre, 15, 20, 0, 360, 48, Shade);
            Raylib.DrawRing(centre, 15, 20, -90, -90 + 360 * Math.Clamp(p, 0, 1), 48, Accent);
        }
    }

    /// <summary>What would bring a thing out of reach into it: crouching for what lies low (tables, the lower door), else stepping closer.</summary>
    private string? HowToReach(DesktopAim aim)
    {
        if (Camera.FindMain(engine)?.Node is not { } eyes) return null;
        var below = eyes.Position.Y - aim.Point.Y;
        return below > 0.6f && !mode.Crouched ? "crouch with C to reach it" : "step closer";
    }

    private void DrawCaption(FontAtlas font, int width, int height)
    {
        var text = StatusHint.Of(engine).Text;
        if (text.Length == 0) return;
        var place = engine.FindFirst<NarrationSequencer>() is { StepCount: > 0 } n && n.indexAudioInsideChapter >= 0
            ? $"{Math.Min(n.indexAudioInsideChapter + 1, n.StepCount)} / {n.StepCount}" : "";
        var maxWidth = MathF.Min(900, width - 48);
        var lines = Wrap(font, text, CaptionSize, maxWidth - (place.Length > 0 ? font.Measure(place, CaptionSize).X + 24 : 0));
        var lineHeight = CaptionSize * 1.25f;
        var boxHeight = lines.Count * lineHeight + 20;
        var boxWidth = maxWidth + 20;
        var left = (width - boxWidth) / 2;
        var top = height - boxHeight - 18;
        Raylib.DrawRectangleRec(new Rectangle(left, top, boxWidth, boxHeight), Shade);
        for (var i = 0; i < lines.Count; i++)
            font.Draw(lines[i], new Vector2(left + 12, top + 10 + i * lineHeight), CaptionSize, Ink);
        if (place.Length > 0)
        {
            var size = font.Measure(place, CaptionSize);
            font.Draw(place, new Vector2(left + boxWidth - size.X - 12, top + 10), CaptionSize, Accent);
        }
    }

    /// <summary>Words into lines no wider than <paramref name="maxWidth"/>; a word too long for a line stands alone on it.</summary>
    public static List<string> Wrap(FontAtlas font, string text, float size, float maxWidth)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            var line = "";
            foreach (var word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var tryLine = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && font.Measure(tryLine, size).X > maxWidth)
                {
                    lines.Add(line);
                    line = word;
                }
                else line = tryLine;
            }
            lines.Add(line);
        }
        return lines;
    }

    /// <summary>Just above what is seen of a node (its meshes and its children's), or above the node itself when nothing of it is seen.</summary>
    private static Vector3 MarkerPoint(SceneNode focus)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var r in focus.GetComponentsInChildren<Renderer>())
        {
            if (!r.isActiveAndEnabled || r.RenderMesh is not { } mesh) continue;
            var b = mesh.bounds;
            var m = r.Node.LocalToWorld;
            for (var i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? b.min.X : b.max.X, (i & 2) == 0 ? b.min.Y : b.max.Y, (i & 4) == 0 ? b.min.Z : b.max.Z);
                var w = Vector3.Transform(corner, m);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
        }
        if (min.X > max.X) return focus.Position + new Vector3(0, 0.12f, 0);
        return new Vector3((min.X + max.X) / 2, max.Y + 0.06f, (min.Z + max.Z) / 2);
    }

    private void DrawGuide(FontAtlas font, int width, int height)
    {
        if (engine.FindFirst<NarrationSequencer>()?.StepFocus is not { ActiveInScene: true } focus) return;
        if (Camera.FindMain(engine) is not { } camera) return;
        // Nothing to point at once it is in the hand.
        if (mode.HeldBy(Platform.XR.XRNode.RightHand)?.Node == focus || mode.HeldBy(Platform.XR.XRNode.LeftHand)?.Node == focus) return;
        var view = ScreenView.Of(camera, new Vector2(width, height));
        var p = view.WorldToScreenPoint(MarkerPoint(focus));
        var screen = new Vector2(p.X, height - p.Y);
        var margin = 40f;
        var onScreen = p.Z > 0 && screen.X >= margin && screen.X <= width - margin && screen.Y >= margin && screen.Y <= height - margin;
        var bob = MathF.Sin((float)engine.Time.UnscaledTimeExact * 4) * 4;
        if (onScreen)
        {
            // A downward arrowhead over the thing.
            var tip = screen + new Vector2(0, bob);
            Raylib.DrawTriangle(tip + new Vector2(-12, -20), tip, tip + new Vector2(12, -20), Accent);
            Raylib.DrawTriangleLines(tip + new Vector2(-12, -20), tip, tip + new Vector2(12, -20), Shade);
            return;
        }
        // Off-screen (or behind): an arrow at the edge, pointing the way to turn.
        var centre = new Vector2(width / 2f, height / 2f);
        var dir = screen - centre;
        if (p.Z <= 0) dir = -dir;
        if (dir.LengthSquared() < 1) dir = new Vector2(1, 0);
        dir = Vector2.Normalize(dir);
        // Within the view's edges, and above the caption where there is one.
        var bottom = mode.Settings.Captions && StatusHint.Of(engine).Text.Length > 0 ? 130f : margin;
        var mid = new Vector2(width / 2f, (margin + height - bottom) / 2);
        var half = new Vector2(width / 2f - margin, (height - bottom - margin) / 2);
        var scale = MathF.Min(MathF.Abs(dir.X) > 1e-4f ? half.X / MathF.Abs(dir.X) : float.MaxValue, MathF.Abs(dir.Y) > 1e-4f ? half.Y / MathF.Abs(dir.Y) : float.MaxValue);
        var at = mid + dir * scale;
        var side = new Vector2(-dir.Y, dir.X);
        var arrowTip = at + dir * (14 + bob);
        Raylib.DrawTriangle(arrowTip, at - dir * 6 - side * 12, at - dir * 6 + side * 12, Accent);
        Raylib.DrawTriangle(arrowTip, at - dir * 6 + side * 12, at - dir * 6 - side * 12, Accent);
        var name = Platform.Interaction.DisplayName.Of(focus);
        var size = font.Measure(name, 18);
        var labelAt = Vector2.Clamp(at - dir * 30 - size / 2, new Vector2(4, 4), new Vector2(width - size.X - 4, height - size.Y - 4));
        Raylib.DrawRectangleRec(new Rectangle(labelAt.X - 4, labelAt.Y - 2, size.X + 8, size.Y + 4), Shade);
        font.Draw(name, labelAt, 18, Accent);
    }
}
