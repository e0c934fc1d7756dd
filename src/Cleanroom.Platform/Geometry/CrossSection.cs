using System.Numerics;

namespace Cleanroom.Platform.Geometry;

/// <summary>
/// The face that closes a cut: the cut edges, joined into loops, triangulated in the cutting
/// plane. Outer loops run counter-clockwise seen from the plane's normal, holes clockwise; each
/// hole is bridged into the loop around it, and the result is clipped into triangles ear by
/// ear, so concave outlines and outlines with holes are covered exactly. Triangles face the
/// plane's normal.
/// </summary>
internal sealed class CrossSection
{
    private readonly List<Vector3> points = new();
    private readonly List<Vector2> flat = new();
    private readonly Dictionary<(long, long, long), int> weld = new();
    private readonly List<(int from, int to)> edges = new();
    private readonly Vector3 u;
    private readonly Vector3 v;
    private readonly float weldStep;

    /// <param name="normal">The cutting plane's unit normal.</param>
    /// <param name="scale">The size of the mesh, for the welding distance.</param>
    public CrossSection(Vector3 normal, float scale)
    {
        u = RotationUtil.AnyPerpendicular(normal);
        v = Vector3.Cross(normal, u);
        weldStep = MathF.Max(scale, 1e-3f) * 1e-6f;
    }

    /// <summary>The welded cut points; triangles refer to them by index.</summary>
    public IReadOnlyList<Vector3> Points => points;

    /// <summary>Each point in the plane's own 2D coordinates (metres of the mesh's space).</summary>
    public IReadOnlyList<Vector2> PlaneCoordinates => flat;

    public List<int> Triangles { get; } = new();

    /// <summary>Cut edges that did not close into a loop (an open mesh, or one that crosses itself).</summary>
    public int OpenEdges { get; private set; }

    /// <summary>Adds a cut edge running counter-clockwise around the cut, seen from the normal.</summary>
    public void AddEdge(Vector3 from, Vector3 to)
    {
        var a = PointId(from);
        var b = PointId(to);
        if (a != b) edges.Add((a, b));
    }

    private int PointId(Vector3 p)
    {
        var key = ((long)MathF.Round(p.X / weldStep), (long)MathF.Round(p.Y / weldStep), (long)MathF.Round(p.Z / weldStep));
        if (weld.TryGetValue(key, out var id)) return id;
        id = points.Count;
        points.Add(p);
        flat.Add(new Vector2(Vector3.Dot(p, u), Vector3.Dot(p, v)));
        weld[key] = id;
        return id;
    }

    /// <summary>Joins the edges into loops and triangulates them.</summary>
    public void Build()
    {
        var loops = JoinLoops();
        var outers = new List<(List<int> loop, float area)>();
        var holes = new List<List<int>>();
        foreach (var loop in loops)
        {
            var area = SignedArea(loop);
            if (area > 1e-14f) outers.Add((loop, area));
            else if (area < -1e-14f) holes.Add(loop);
        }
        var holesOf = new List<List<int>>[outers.Count];
        for (var i = 0; i < outers.Count; i++) holesOf[i] = new List<List<int>>();
        foreach (var hole in holes)
        {
            // A hole belongs to the smallest outline around it.
            var best = -1;
            for (var i = 0; i < outers.Count; i++)
                if (Contains(outers[i].loop, flat[hole[0]]) && (best < 0 || outers[i].area < outers[best].area)) best = i;
            if (best >= 0) holesOf[best].Add(hole);
        }
        for (var i = 0; i < outers.Count; i++)
        {
            var polygon = outers[i].loop;
            if (holesOf[i].Count > 0)
            {
                polygon = new List<int>(polygon);
                holesOf[i].Sort((a, b) => MaxX(b).CompareTo(MaxX(a)));
                foreach (var hole in holesOf[i]) Bridge(polygon, hole);
            }
            Clip(polygon);
        }
    }

    private List<List<int>> JoinLoops()
    {
        var loops = new List<List<int>>();
        var firstOut = new int[points.Count];
        Array.Fill(firstOut, -1);
        var nextOut = new int[edges.Count];
        for (var e = edges.Count - 1; e >= 0; e--)
        {
            nextOut[e] = firstOut[edges[e].from];
            firstOut[edges[e].from] = e;
        }
        var used = new bool[edges.Count];
        for (var e = 0; e < edges.Count; e++)
        {
            if (used[e]) continue;
            used[e] = true;
            var start = edges[e].from;
            var loop = new List<int> { start };
            var at = edges[e].to;
            var steps = 1;
            while (at != start)
            {
                var next = -1;
                for (var o = firstOut[at]; o >= 0; o = nextOut[o])
                    if (!used[o]) { next = o; break; }
                if (next < 0) break;
                used[next] = true;
                loop.Add(at);
                at = edges[next].to;
                steps++;
            }
            if (at == start && loop.Count >= 3) loops.Add(loop);
            else OpenEdges += steps;
        }
        return loops;
    }

    private float SignedArea(List<int> loop)
    {
        var sum = 0f;
        for (int i = 0, j = loop.Count - 1; i < loop.Count; j = i++)
        {
            var a = flat[loop[j]];
            var b = flat[loop[i]];
            sum += a.X * b.Y - b.X * a.Y;
        }
        return sum * 0.5f;
    }

    private bool Contains(List<int> loop, Vector2 p)
    {
        var inside = false;
        for (int i = 0, j = loop.Count - 1; i < loop.Count; j = i++)
        {
            var a = flat[loop[i]];
            var b = flat[loop[j]];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    private float MaxX(List<int> loop)
    {
        var m = float.MinValue;
        foreach (var id in loop) m = MathF.Max(m, flat[id].X);
        return m;
    }

    /// <summary>
    /// Splices a hole into the polygon around it along a bridge from the hole's rightmost point
    /// to a polygon point it can see, so that the two become one outline.
    /// </summary>
    private void Bridge(List<int> polygon, List<int> hole)
    {
        var mi = 0;
        for (var i = 1; i < hole.Count; i++)
            if (flat[hole[i]].X > flat[hole[mi]].X) mi = i;
        var m = flat[hole[mi]];

        // The nearest polygon edge hit by a ray from m towards +x.
        var hitX = float.MaxValue;
        var edge = -1;
        for (var i = 0; i < polygon.Count; i++)
        {
            var a = flat[polygon[i]];
            var b = flat[polygon[(i + 1) % polygon.Count]];
            if (a.Y == b.Y || MathF.Min(a.Y, b.Y) > m.Y || MathF.Max(a.Y, b.Y) < m.Y) continue;
            var x = a.X + (m.Y - a.Y) * (b.X - a.X) / (b.Y - a.Y);
            if (x >= m.X && x < hitX)
            {
                hitX = x;
                edge = i;
            }
        }
        if (edge < 0) return;

        var ea = (edge + 1) % polygon.Count;
        var pi = flat[polygon[edge]].X > flat[polygon[ea]].X ? edge : ea;
        var hit = new Vector2(hitX, m.Y);
        var p = flat[polygon[pi]];
        if (p != hit)
        {
            // A polygon point inside the triangle m, hit, p may hide p; take the one closest in angle to the ray.
            var bestAngle = float.MaxValue;
            for (var i = 0; i < polygon.Count; i++)
            {
                var q = flat[polygon[i]];
                if (i == pi || !InTriangle(q, m, hit, p) || !IsReflex(polygon, i)) continue;
                var d = q - m;
                var angle = MathF.Abs(MathF.Atan2(d.Y, d.X));
                if (angle < bestAngle || (angle == bestAngle && d.LengthSquared() < (flat[polygon[pi]] - m).LengthSquared()))
                {
                    bestAngle = angle;
                    pi = i;
                }
            }
        }

        var splice = new List<int>(hole.Count + 2);
        for (var k = 0; k <= hole.Count; k++) splice.Add(hole[(mi + k) % hole.Count]);
        splice.Add(polygon[pi]);
        polygon.InsertRange(pi + 1, splice);
    }

    private bool IsReflex(List<int> polygon, int i)
    {
        var n = polygon.Count;
        return Cross(flat[polygon[(i + n - 1) % n]], flat[polygon[i]], flat[polygon[(i + 1) % n]]) <= 0;
    }

    private static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        var d1 = Cross(a, b, p);
        var d2 = Cross(b, c, p);
        var d3 = Cross(c, a, p);
        var hasNeg = d1 < 0 || d2 < 0 || d3 < 0;
        var hasPos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(hasNeg && hasPos);
    }

    /// <summary>Ear clipping of a counter-clockwise outline (bridged holes included).</summary>
    private void Clip(List<int> polygon)
    {
        var poly = new List<int>(polygon);
        var start = 0;
        while (poly.Count > 3)
        {
            var n = poly.Count;
            var clipped = false;
            var bestConvex = -1;
            var bestCross = 0f;
            for (var step = 0; step < n; step++)
            {
                var i = (start + step) % n;
                int ip = poly[(i + n - 1) % n], ic = poly[i], inx = poly[(i + 1) % n];
                var a = flat[ip];
                var b = flat[ic];
                var c = flat[inx];
                var cross = Cross(a, b, c);
                if (cross <= 0) continue;
                if (cross > bestCross) { bestCross = cross; bestConvex = i; }
                var blocked = false;
                for (var k = 0; k < n; k++)
                {
                    var id = poly[k];
                    if (id == ip || id == ic || id == inx) continue;
                    if (InTriangle(flat[id], a, b, c)) { blocked = true; break; }
                }
                if (blocked) continue;
                Emit(ip, ic, inx);
                poly.RemoveAt(i);
                start = i % poly.Count;
                clipped = true;
                break;
            }
            if (clipped) continue;
            // No clean ear: the outline touches itself or is flat here. Cut the most convex
            // corner, or a flat one, so that the clipping always ends.
            var at = bestConvex >= 0 ? bestConvex : start % n;
            Emit(poly[(at + n - 1) % n], poly[at], poly[(at + 1) % n]);
            poly.RemoveAt(at);
            start = at % poly.Count;
        }
        if (poly.Count == 3) Emit(poly[0], poly[1], poly[2]);
    }

    private void Emit(int a, int b, int c)
    {
        Triangles.Add(a);
        Triangles.Add(b);
        Triangles.Add(c);
    }
}
