/*
 * Rebuilds draw lists from the live scene on each call, keeping one Builder per engine so its
 * lists and scratch space are reused. A build updates the layout, orders the root canvases, then
 * collects each one's graphics and adds them in that order to the canvas's list. Images append
 * world-space vertices and then one step covering that run; texts append a step that carries
 * corners and font settings instead of vertices. The static helpers after the Builder do the
 * geometry in the element's local plane, y up, and the transform to world space comes last, as
 * each vertex is made.
 */
using System.Numerics;

namespace Cleanroom.Platform.UI;

/// <summary>
/// Turns the active canvases into draw lists: screen canvases in ascending sorting order (draw them
/// in turn over the view), then world canvases (draw them as panels in the scene). Images become
/// textured triangles (sliced and filled shapes already cut), texts become text steps.
/// </summary>
public static class UiDrawData
{
    /// <summary>
    /// Weak keys let an engine be collected together with its Builder, even though the Builder's
    /// lists refer back to that engine's canvases.
    /// </summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Engine, Builder> Builders = new();

    /// <summary>
    /// The frame's draw lists. The lists (and their steps) are the engine's own and are filled
    /// again by the next call, so that building them allocates nothing once warm.
    /// </summary>
    public static IReadOnlyList<CanvasDrawList> Build(Engine engine) => Builders.GetValue(engine, _ => new Builder()).Build(engine);

    /// <summary>What the drawing data keeps from frame to frame: its lists and its scratch space.</summary>
    private sealed class Builder
    {
        private readonly List<CanvasDrawList> result = new();
        /// <summary>
        /// Grows to the largest canvas count met and is matched by position, not by canvas: entry 0
        /// serves whichever canvas is first this frame.
        /// </summary>
        private readonly List<CanvasDrawList> pool = new();
        private readonly List<Canvas> ordered = new();
        private readonly List<Graphic> graphics = new();
        /// <summary>
        /// Local-plane triangle corners of the image being added; each image clears it before use.
        /// </summary>
        private readonly List<Vector2> local = new();
        private readonly List<Vector2> fanPoints = new();
        private readonly List<(float T, Vector2 P)> fanAlong = new();

        public IReadOnlyList<CanvasDrawList> Build(Engine engine)
        {
            var events = EventSystem.Of(engine);
            // Must come before any rectangle or corner is read below, or the geometry would be
            // built from the previous layout.
            events.UpdateLayout();
            result.Clear();
            OrderCanvases(events.RootCanvases);
            for (var c = 0; c < ordered.Count; c++)
            {
                var canvas = ordered[c];
                graphics.Clear();
                EventSystem.Collect(canvas.Node, graphics);
                CanvasDrawList list;
                if (c < pool.Count)
                {
                    list = pool[c];
                    // The pooled list may have served another canvas last frame, so it is given
                    // its canvas again along with being emptied.
                    list.Reset(canvas);
                }
                else
                {
                    pool.Add(list = new CanvasDrawList(canvas));
                }
                for (var i = 0; i < graphics.Count; i++) Add(list, graphics[i]);
                result.Add(list);
            }
            graphics.Clear();
            return result;
        }

        /// <summary>
        /// Screen canvases by sorting order, then world canvases by sorting order (equal orders keep
        /// their hierarchy order): world canvases write no depth, so one drawn later shows even over a nearer one.
        /// </summary>
        private void OrderCanvases(IReadOnlyList<Canvas> roots)
        {
            ordered.Clear();
            Insert(roots, RenderMode.ScreenSpaceOverlay);
            Insert(roots, RenderMode.WorldSpace);
        }

        /// <summary>
        /// Stable insertion sort of one mode's canvases behind those already placed. The search
        /// stops at this mode's first slot, so a world canvas with order -5 still follows each
        /// screen canvas. The strict comparison leaves equals in place: orders 2, 0, 2, 1 become 0,
        /// 1, 2, 2 with the first 2 still ahead.
        /// </summary>
        private void Insert(IReadOnlyList<Canvas> roots, RenderMode mode)
        {
            var first = ordered.Count;
            for (var i = 0; i < roots.Count; i++)
            {
                var c = roots[i];
                if (c.renderMode != mode) continue;
                var j = ordered.Count;
                while (j > first && ordered[j - 1].sortingOrder > c.sortingOrder) j--;
                ordered.Insert(j, c);
            }
        }

        private void Add(CanvasDrawList list, Graphic g)
        {
            var color = g.DrawColor;
            // Zero alpha adds no step at all; graphics that are neither an image nor a text also
            // fall through the switch and add nothing.
            if (color.W <= 0) return;
            switch (g)
            {
                case Image image:
                    AddImage(list, image, color);
                    break;
                case TextBase text:
                    AddText(list, text, color);
                    break;
            }
        }

        private static void AddText(CanvasDrawList list, TextBase text, Vector4 color)
        {
            var shown = text.GetParsedText();
            var field = text.Node.GetComponentInParent<InputField>();
            // The caret belongs only to the field's own text component, not to other texts beneath
            // the field. It is capped at the shown length, so position 7 in a 5-character text
            // becomes 5.
            var caret = field != null && ReferenceEquals(field.textComponent, text) && field.caretVisible ? Math.Min(field.caretPosition, shown.Length) : -1;
            // An empty text still needs a step when it has a caret to show. This test precedes
            // list.Add, which would otherwise leave a blank step behind.
            if (shown.Length == 0 && caret < 0) return;
            var command = list.Add();
            var corners = command.Corners;
            text.rectTransform.GetWorldCorners(corners);
            var height = text.rectTransform.rect.Height;
            command.Kind = UiDrawKind.Text;
            command.Source = text;
            command.Text = shown;
            command.Font = text.font;
            command.FontSize = text.fontSize;
            command.FontStyle = text.fontStyle;
            command.Alignment = text.alignment;
            command.WordWrap = text.wordWrap;
            command.LineSpacing = text.lineSpacing;
            command.Color = color;
            // Length of the left edge in world space over its local height: an edge 0.1 long for a
            // height of 50 gives 0.002. A rectangle without height has no such ratio, so the
            // node's scale stands in.
            command.UnitsToWorld = height > 0 ? Vector3.Distance(corners[0], corners[1]) / height : text.Node.LossyScale.Y;
            command.Caret = caret;
        }

        private void AddImage(CanvasDrawList list, Image image, Vector4 color)
        {
            // Remembered before anything is appended, because Emit finds the image's run by
            // counting vertices from here.
            var first = list.Vertices.Count;
            var r = image.DrawnRect();
            if (r.Width <= 0 || r.Height <= 0) return;
            // Held as left, top, right, bottom: X and Z are the u ends, Y is v at the top edge and
            // W is v at the bottom. No sprite means the full 0 to 1 range.
            var uv = image.sprite?.TextureCoordinates ?? new Vector4(0, 0, 1, 1);
            var m = image.Node.LocalToWorld;
            local.Clear();
            switch (image.type)
            {
                case ImageType.Filled:
                    Fill(image, r, local);
                    break;
                // A sliced image without a sprite or border drops to the plain quad. Slice writes
                // vertices itself, since its texture coordinates do not run evenly across the
                // rectangle as Vertex assumes.
                case ImageType.Sliced when image.sprite is { } s && s.border != Vector4.Zero:
                    Slice(image, s, r, uv, m, list, color);
                    Emit(list, image, first);
                    return;
                default:
                    Quad(r.Min, r.Max, local);
                    break;
            }
            for (var i = 0; i < local.Count; i++) list.Vertices.Add(Vertex(local[i], r, uv, m, color));
            Emit(list, image, first);
        }

        private static void Emit(CanvasDrawList list, Image image, int first)
        {
            var count = list.Vertices.Count - first;
            // Nothing was appended, as with a fill amount of 0, so no empty step is made.
            if (count == 0) return;
            var command = list.Add();
            command.Kind = UiDrawKind.Triangles;
            command.Source = image;
            command.Texture = image.sprite?.texture;
            command.FirstVertex = first;
            command.VertexCount = count;
            command.Color = image.DrawColor;
        }

        private void Fill(Image image, UiRect r, List<Vector2> into)
        {
            var amount = image.fillAmount;
            if (amount <= 0) return;
            switch (image.fillMethod)
            {
                case FillMethod.Horizontal:
                    // Origin 1 grows from the right, other values from the left: width 200 at
                    // amount 0.25 covers the last or the first 50 units.
                    if (image.fillOrigin == 1) Quad(new Vector2(r.XMax - r.Width * amount, r.YMin), r.Max, into);
                    else Quad(r.Min, new Vector2(r.XMin + r.Width * amount, r.YMax), into);
                    return;
                case FillMethod.Vertical:
                    if (image.fillOrigin == 1) Quad(new Vector2(r.XMin, r.YMax - r.Height * amount), r.Max, into);
                    else Quad(r.Min, new Vector2(r.XMax, r.YMin + r.Height * amount), into);
                    return;
            }
            // The mask keeps the origin within 0 to 3, the four cases RadialRange tells apart.
            var (centre, lo, hi) = RadialRange(image.fillMethod, image.fillOrigin & 3, r);
            var span = hi - lo;
            // Clockwise fills run towards smaller angles (y up).
            var start = image.fillMethod == FillMethod.Radial360 ? lo : image.fillClockwise ? hi : lo;
            // Half of a clockwise Radial90 from origin 0 starts at 90 and sweeps -45, ending at 45
            // degrees. A full circle starts at lo either way, as lo and hi point in the same
            // direction.
            var sweep = span * amount * (image.fillClockwise ? -1 : 1);
            Fan(r, centre, start, sweep, into);
        }

        /// <summary>
        /// Cuts the swept part of the rectangle into triangles around the centre. The outline runs
        /// from where the start ray leaves the rectangle, through the corners passed, to where the
        /// end ray leaves it. A full Radial90 from the bottom left gives bottom right, top right,
        /// top left: two triangles that cover the whole rectangle.
        /// </summary>
        private void Fan(UiRect r, Vector2 centre, float startDeg, float sweepDeg, List<Vector2> into)
        {
            var points = fanPoints;
            var along = fanAlong;
            points.Clear();
            along.Clear();
            points.Add(Exit(r, centre, startDeg));
            for (var k = 0; k < 4; k++)
            {
                var corner = k switch { 0 => r.Min, 1 => new Vector2(r.XMin, r.YMax), 2 => r.Max, _ => new Vector2(r.XMax, r.YMin) };
                var d = corner - centre;
                // A corner that is itself the centre, as in Radial90, has no direction to measure.
                if (d.LengthSquared() < 1e-8f) continue;
                var a = MathF.Atan2(d.Y, d.X) * 180 / MathF.PI;
                // How far along the sweep the corner lies.
                var rel = sweepDeg >= 0 ? Mod(a - startDeg, 360) : Mod(startDeg - a, 360);
                // Corners lying on the start or end ray are left out, since Exit already supplies
                // those points and they would add empty triangles.
                if (rel > 1e-3f && rel < MathF.Abs(sweepDeg) - 1e-3f) along.Add((rel, corner));
            }
            // Corners were tested in a fixed order; the outline needs them in the order the sweep
            // meets them.
            along.Sort(static (x, y) => x.T.CompareTo(y.T));
            foreach (var (_, p) in along) points.Add(p);
            points.Add(Exit(r, centre, startDeg + sweepDeg));
            for (var i = 0; i + 1 < points.Count; i++)
            {
                into.Add(centre);
                into.Add(points[i]);
                into.Add(points[i + 1]);
            }
        }
    }

    private static UiVertex Vertex(Vector2 p, UiRect r, Vector4 uv, Matrix4x4 m, Vector4 color)
    {
        // A flat rectangle would divide by zero, so its fraction is taken as 0.
        var fx = r.Width > 0 ? (p.X - r.XMin) / r.Width : 0;
        var fy = r.Height > 0 ? (p.Y - r.YMin) / r.Height : 0;
        // Texture rows run from the top: the rectangle's bottom takes the larger v.
        var tex = new Vector2(uv.X + (uv.Z - uv.X) * fx, uv.W + (uv.Y - uv.W) * fy);
        return new UiVertex(Vector3.Transform(new Vector3(p, 0), m), tex, color);
    }

    /// <summary>
    /// Two triangles sharing the min to max diagonal, both wound clockwise with y up.
    /// </summary>
    private static void Quad(Vector2 min, Vector2 max, List<Vector2> into)
    {
        into.Add(min);
        into.Add(new Vector2(min.X, max.Y));
        into.Add(max);
        into.Add(min);
        into.Add(max);
        into.Add(new Vector2(max.X, min.Y));
    }

    /// <summary>
    /// Cuts the rectangle into a three by three grid whose outer cells keep the border's size while
    /// the middle ones stretch. Borders are ordered left, bottom, right, top.
    /// </summary>
    private static void Slice(Image image, Sprite sprite, UiRect r, Vector4 uv, Matrix4x4 m, CanvasDrawList list, Vector4 color)
    {
        // Border in canvas units: pixels at the sprite's density, no more than half the rectangle.
        var scale = 100 / (sprite.pixelsPerUnit > 0 ? sprite.pixelsPerUnit : 100);
        // At 200 pixels per unit the scale is 0.5, so a 20-pixel border takes 10 canvas units.
        var b = sprite.border * scale;
        // The half limit stops opposite borders crossing: two 20-unit borders in a width of 30
        // become 15 each, leaving a middle column of no width that the loop skips.
        var left = MathF.Min(b.X, r.Width / 2);
        var bottom = MathF.Min(b.Y, r.Height / 2);
        var right = MathF.Min(b.Z, r.Width / 2);
        var top = MathF.Min(b.W, r.Height / 2);
        var region = sprite.Region;
        Span<float> xs = [r.XMin, r.XMin + left, r.XMax - right, r.XMax];
        Span<float> ys = [r.YMin, r.YMin + bottom, r.YMax - top, r.YMax];
        // Taken from the border in pixels, not the limited size, so a squeezed border still shows
        // its whole strip of texture. A 16-pixel border in a 64-pixel region ends at 0.25.
        Span<float> us = [0f, Frac(sprite.border.X, region.Width), 1 - Frac(sprite.border.Z, region.Width), 1f];
        Span<float> vs = [0f, Frac(sprite.border.Y, region.Height), 1 - Frac(sprite.border.W, region.Height), 1f];
        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                if (xs[i + 1] <= xs[i] || ys[j + 1] <= ys[j]) continue;
                if (j == 1 && i == 1 && !image.fillCenter) continue;
                Corner(xs[i], ys[j], us[i], vs[j]);
                Corner(xs[i], ys[j + 1], us[i], vs[j + 1]);
                Corner(xs[i + 1], ys[j + 1], us[i + 1], vs[j + 1]);
                Corner(xs[i], ys[j], us[i], vs[j]);
                Corner(xs[i + 1], ys[j + 1], us[i + 1], vs[j + 1]);
                Corner(xs[i + 1], ys[j], us[i + 1], vs[j]);
            }
        }

        void Corner(float x, float y, float fu, float fv)
        {
            var tex = new Vector2(uv.X + (uv.Z - uv.X) * fu, uv.W + (uv.Y - uv.W) * fv);
            list.Vertices.Add(new UiVertex(Vector3.Transform(new Vector3(x, y, 0), m), tex, color));
        }
    }

    private static float Frac(float px, float size) => size > 0 ? Math.Clamp(px / size, 0, 1) : 0;


    /// <summary>The centre of a radial fill and the range of angles (degrees) it covers.</summary>
    private static (Vector2 Centre, float Lo, float Hi) RadialRange(FillMethod method, int origin, UiRect r)
    {
        var c = r.Center;
        switch (method)
        {
            case FillMethod.Radial90:
                // The centre is a corner, going clockwise from the bottom left, and each range
                // spans the quarter turn that faces into the rectangle.
                return origin switch
                {
                    0 => (r.Min, 0, 90),
                    1 => (new Vector2(r.XMin, r.YMax), -90, 0),
                    2 => (r.Max, 180, 270),
                    _ => (new Vector2(r.XMax, r.YMin), 90, 180),
                };
            case FillMethod.Radial180:
                // The centre is the middle of the bottom, left, top or right edge, with the half
                // turn facing inwards.
                return origin switch
                {
                    0 => (new Vector2(c.X, r.YMin), 0, 180),
                    1 => (new Vector2(r.XMin, c.Y), -90, 90),
                    2 => (new Vector2(c.X, r.YMax), 180, 360),
                    _ => (new Vector2(r.XMax, c.Y), 90, 270),
                };
            default:
                // Radial 360 starts at the origin side: bottom, right, top, left.
                var startAngle = origin switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };
                return (c, startAngle, startAngle + 360);
        }
    }


    /// <summary>
    /// The % operator keeps the sign of its left side, so adding m brings negative angles into
    /// range: -90 becomes 270.
    /// </summary>
    private static float Mod(float x, float m) => ((x % m) + m) % m;

    /// <summary>Where a ray from a point inside (or on the edge of) the rectangle leaves it.</summary>
    private static Vector2 Exit(UiRect r, Vector2 from, float deg)
    {
        var rad = deg * MathF.PI / 180;
        var d = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        var t = float.MaxValue;
        // Each side faced gives a distance and the nearest wins: from the bottom left of a 200 by
        // 100 rectangle at 45 degrees, the top is met first, at (100, 100). The threshold matters
        // because the computed cosine of 90 degrees is a tiny non-zero number; from a point on the
        // left edge it would give distance 0 and collapse the ray.
        if (d.X > 1e-6f) t = MathF.Min(t, (r.XMax - from.X) / d.X);
        if (d.X < -1e-6f) t = MathF.Min(t, (r.XMin - from.X) / d.X);
        if (d.Y > 1e-6f) t = MathF.Min(t, (r.YMax - from.Y) / d.Y);
        if (d.Y < -1e-6f) t = MathF.Min(t, (r.YMin - from.Y) / d.Y);
        // With no side ahead, or a start beyond the side faced, the start point itself is
        // returned.
        if (t == float.MaxValue || t < 0) t = 0;
        return from + d * t;
    }
}
