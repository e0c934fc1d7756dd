using System.Numerics;

namespace Cleanroom.Platform.Geometry;

/// <summary>
/// A path in world space, sampled into straight pieces: the distance along it, the point, the
/// direction and the rotation at a distance, and the closest distance to a point. Each piece
/// carries the curve's direction at both of its ends, so rotations turn smoothly along a curve
/// and stay fixed along a straight line. The up direction is carried along the path without
/// twisting (a closed path spreads the twist it gathers over its length).
/// </summary>
public sealed class VertexPath
{
    private readonly Vector3[] points;
    private readonly float[] distances;
    private readonly Vector3[] startTangents;
    private readonly Vector3[] endTangents;
    private readonly Quaternion[] startRotations;
    private readonly Quaternion[] endRotations;
    private readonly Quaternion pointRotation;

    private VertexPath(Vector3[] points, Vector3[] startTangents, Vector3[] endTangents, Vector3 up, bool closed, Quaternion pointRotation)
    {
        this.points = points;
        this.startTangents = startTangents;
        this.endTangents = endTangents;
        this.pointRotation = pointRotation;
        isClosedLoop = closed;

        var segments = startTangents.Length;
        distances = new float[points.Length];
        for (var i = 0; i < segments; i++) distances[i + 1] = distances[i] + Vector3.Distance(points[i], points[i + 1]);
        length = distances[^1];

        startRotations = new Quaternion[segments];
        endRotations = new Quaternion[segments];
        if (segments > 0) BuildFrames(up);
    }

    /// <summary>The path's length in metres.</summary>
    public float length { get; }

    /// <summary>The path ends where it starts.</summary>
    public bool isClosedLoop { get; }

    /// <summary>The sample points; a closed path repeats its first point at the end.</summary>
    public IReadOnlyList<Vector3> Points => points;

    /// <summary>The distance along the path of each sample point.</summary>
    public IReadOnlyList<float> Distances => distances;

    // ---- building -------------------------------------------------------------------------

    /// <summary>A path through world points joined as <paramref name="kind"/> says.</summary>
    /// <param name="up">The up direction at the start, carried along the path.</param>
    /// <param name="tolerance">How far a curve may stray from its straight pieces, in metres.</param>
    /// <param name="pointRotation">The rotation reported by a path of a single point.</param>
    /// <param name="problem">Set when some points could not be used, saying why.</param>
    public static VertexPath Build(IReadOnlyList<Vector3> controlPoints, PathKind kind, bool closed, Vector3 up, float tolerance,
        Quaternion pointRotation, out string? problem)
    {
        problem = null;
        if (controlPoints.Count == 0)
        {
            problem = "it has no points";
            return new VertexPath(new[] { Vector3.Zero }, Array.Empty<Vector3>(), Array.Empty<Vector3>(), up, false, pointRotation);
        }
        if (controlPoints.Count == 1 || (kind == PathKind.Bezier && !closed && controlPoints.Count < 4) || (kind == PathKind.Bezier && closed && controlPoints.Count < 3))
        {
            if (controlPoints.Count > 1) problem = $"a Bézier path needs an anchor, two handles and an anchor for its first segment; it has {controlPoints.Count} points";
            return new VertexPath(new[] { controlPoints[0] }, Array.Empty<Vector3>(), Array.Empty<Vector3>(), up, false, pointRotation);
        }

        var pts = new List<Vector3>();
        var ts = new List<Vector3>();
        var te = new List<Vector3>();
        if (kind == PathKind.Polyline)
        {
            pts.AddRange(controlPoints);
            if (closed) pts.Add(controlPoints[0]);
            for (var i = 0; i + 1 < pts.Count; i++)
            {
                var d = pts[i + 1] - pts[i];
                ts.Add(d);
                te.Add(d);
            }
        }
        else
        {
            var count = controlPoints.Count;
            var segments = closed ? count / 3 : (count - 1) / 3;
            var unused = closed ? count % 3 : (count - 1) % 3;
            if (unused != 0)
                problem = $"a Bézier path takes an anchor and two handles per segment{(closed ? "" : " and a last anchor")}; {unused} of its {count} points are not used";
            var tol = tolerance > 1e-6f ? tolerance : 1e-6f;
            pts.Add(controlPoints[0]);
            for (var s = 0; s < segments; s++)
            {
                var a0 = controlPoints[3 * s];
                var c1 = controlPoints[3 * s + 1];
                var c2 = controlPoints[3 * s + 2];
                var a3 = closed && s == segments - 1 ? controlPoints[0] : controlPoints[3 * s + 3];
                Subdivide(new Cubic(a0, c1, c2, a3), a0, c1, c2, a3, 0f, 1f, 0, tol, pts, ts, te);
            }
        }

        FillMissingTangents(pts, ts, te);
        return new VertexPath(pts.ToArray(), ts.ToArray(), te.ToArray(), up, closed, pointRotation);
    }

    private readonly record struct Cubic(Vector3 A0, Vector3 C1, Vector3 C2, Vector3 A3)
    {
        public Vector3 Derivative(float t)
        {
            var u = 1 - t;
            return 3 * u * u * (C1 - A0) + 6 * u * t * (C2 - C1) + 3 * t * t * (A3 - C2);
        }
    }

    private static void Subdivide(Cubic curve, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t0, float t1, int depth, float tolerance,
        List<Vector3> pts, List<Vector3> ts, List<Vector3> te)
    {
        if (depth >= 16 || (DistanceToSegment(p1, p0, p3) <= tolerance && DistanceToSegment(p2, p0, p3) <= tolerance))
        {
            pts.Add(p3);
            ts.Add(curve.Derivative(t0));
            te.Add(curve.Derivative(t1));
            return;
        }
        // De Casteljau split at the middle.
        var p01 = (p0 + p1) * 0.5f;
        var p12 = (p1 + p2) * 0.5f;
        var p23 = (p2 + p3) * 0.5f;
        var p012 = (p01 + p12) * 0.5f;
        var p123 = (p12 + p23) * 0.5f;
        var mid = (p012 + p123) * 0.5f;
        var tm = (t0 + t1) * 0.5f;
        Subdivide(curve, p0, p01, p012, mid, t0, tm, depth + 1, tolerance, pts, ts, te);
        Subdivide(curve, mid, p123, p23, p3, tm, t1, depth + 1, tolerance, pts, ts, te);
    }

    /// <summary>Zero tangents (a handle on its anchor, two equal points) take the direction of the piece or a neighbour.</summary>
    private static void FillMissingTangents(List<Vector3> pts, List<Vector3> ts, List<Vector3> te)
    {
        const float eps = 1e-12f;
        for (var i = 0; i < ts.Count; i++)
        {
            var chord = pts[i + 1] - pts[i];
            if (ts[i].LengthSquared() < eps) ts[i] = chord;
            if (te[i].LengthSquared() < eps) te[i] = chord;
        }
        var last = Vector3.Zero;
        for (var i = 0; i < ts.Count; i++)
        {
            if (ts[i].LengthSquared() < eps) ts[i] = last;
            if (te[i].LengthSquared() < eps) te[i] = ts[i];
            if (te[i].LengthSquared() >= eps) last = te[i];
        }
        var next = Vector3.Zero;
        for (var i = ts.Count - 1; i >= 0; i--)
        {
            if (te[i].LengthSquared() < eps) te[i] = next;
            if (ts[i].LengthSquared() < eps) ts[i] = te[i];
            if (ts[i].LengthSquared() >= eps) next = ts[i];
        }
        for (var i = 0; i < ts.Count; i++)
        {
            // A path whose points all coincide points along −Z, the engine's forward.
            ts[i] = ts[i].LengthSquared() < eps ? -Vector3.UnitZ : Vector3.Normalize(ts[i]);
            te[i] = te[i].LengthSquared() < eps ? -Vector3.UnitZ : Vector3.Normalize(te[i]);
        }
    }

    private void BuildFrames(Vector3 up)
    {
        var segments = startTangents.Length;
        var startNormals = new Vector3[segments];
        var endNormals = new Vector3[segments];

        var n = RotationUtil.Perpendicular(up, startTangents[0]);
        n = n.LengthSquared() < 1e-10f ? RotationUtil.AnyPerpendicular(startTangents[0]) : Vector3.Normalize(n);
        for (var i = 0; i < segments; i++)
        {
            if (i > 0) n = Vector3.Transform(endNormals[i - 1], RotationUtil.FromTo(endTangents[i - 1], startTangents[i]));
            startNormals[i] = Orthonormal(n, startTangents[i]);
            endNormals[i] = Orthonormal(DoubleReflect(points[i], startTangents[i], startNormals[i], points[i + 1], endTangents[i]), endTangents[i]);
        }

        if (isClosedLoop && length > 0)
        {
            // Going round once leaves the up direction turned about the start direction; undo
            // that turn gradually along the path so the end meets the start.
            var arrived = Vector3.Transform(endNormals[^1], RotationUtil.FromTo(endTangents[^1], startTangents[0]));
            var axis = startTangents[0];
            var angle = MathF.Atan2(Vector3.Dot(Vector3.Cross(arrived, startNormals[0]), axis), Vector3.Dot(arrived, startNormals[0]));
            for (var i = 0; i < segments; i++)
            {
                startNormals[i] = Vector3.Transform(startNormals[i], Quaternion.CreateFromAxisAngle(startTangents[i], angle * distances[i] / length));
                endNormals[i] = Vector3.Transform(endNormals[i], Quaternion.CreateFromAxisAngle(endTangents[i], angle * distances[i + 1] / length));
            }
        }

        for (var i = 0; i < segments; i++)
        {
            startRotations[i] = MathUtil.LookRotation(startTangents[i], startNormals[i]);
            endRotations[i] = MathUtil.LookRotation(endTangents[i], endNormals[i]);
        }
    }

    private static Vector3 Orthonormal(Vector3 normal, Vector3 tangent)
    {
        var n = RotationUtil.Perpendicular(normal, tangent);
        return n.LengthSquared() < 1e-12f ? RotationUtil.AnyPerpendicular(tangent) : Vector3.Normalize(n);
    }

    /// <summary>Carries a normal from one point and direction to the next with the least twist (double reflection).</summary>
    private static Vector3 DoubleReflect(Vector3 x0, Vector3 t0, Vector3 r0, Vector3 x1, Vector3 t1)
    {
        var v1 = x1 - x0;
        var c1 = Vector3.Dot(v1, v1);
        if (c1 < 1e-14f) return Vector3.Transform(r0, RotationUtil.FromTo(t0, t1));
        var rL = r0 - 2f / c1 * Vector3.Dot(v1, r0) * v1;
        var tL = t0 - 2f / c1 * Vector3.Dot(v1, t0) * v1;
        var v2 = t1 - tL;
        var c2 = Vector3.Dot(v2, v2);
        if (c2 < 1e-14f) return rL;
        return rL - 2f / c2 * Vector3.Dot(v2, rL) * v2;
    }

    private static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b) => Vector3.Distance(p, ClosestOnSegment(p, a, b, out _));

    private static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b, out float t)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        t = len2 < 1e-14f ? 0 : Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    // ---- queries --------------------------------------------------------------------------

    /// <summary>A distance of any size mapped onto the path (0 to <see cref="length"/>) by the end behaviour.</summary>
    public float MapDistance(float distance, EndOfPathInstruction endOfPath)
    {
        if (length <= 0 || !float.IsFinite(distance)) return 0;
        switch (endOfPath)
        {
            case EndOfPathInstruction.Stop:
                return Math.Clamp(distance, 0f, length);
            case EndOfPathInstruction.Reverse:
                {
                    var period = 2 * length;
                    var r = distance % period;
                    if (r < 0) r += period;
                    return r > length ? period - r : r;
                }
            default:
                {
                    var r = distance % length;
                    if (r < 0) r += length;
                    return r;
                }
        }
    }

    public Vector3 GetPointAtDistance(float distance, EndOfPathInstruction endOfPath = EndOfPathInstruction.Loop)
    {
        if (startTangents.Length == 0) return points[0];
        var i = Locate(MapDistance(distance, endOfPath), out var f);
        return Vector3.Lerp(points[i], points[i + 1], f);
    }

    /// <summary>The unit direction of travel at a distance.</summary>
    public Vector3 GetDirectionAtDistance(float distance, EndOfPathInstruction endOfPath = EndOfPathInstruction.Loop)
    {
        if (startTangents.Length == 0) return Vector3.Transform(-Vector3.UnitZ, pointRotation);
        return Vector3.Transform(-Vector3.UnitZ, GetRotationAtDistance(distance, endOfPath));
    }

    /// <summary>The path's up direction at a distance, at right angles to the direction of travel.</summary>
    public Vector3 GetNormalAtDistance(float distance, EndOfPathInstruction endOfPath = EndOfPathInstruction.Loop) =>
        Vector3.Transform(Vector3.UnitY, GetRotationAtDistance(distance, endOfPath));

    /// <summary>The rotation whose forward (−Z) is the direction of travel and whose up is the path's up.</summary>
    public Quaternion GetRotationAtDistance(float distance, EndOfPathInstruction endOfPath = EndOfPathInstruction.Loop)
    {
        if (startTangents.Length == 0) return pointRotation;
        var i = Locate(MapDistance(distance, endOfPath), out var f);
        return Quaternion.Slerp(startRotations[i], endRotations[i], f);
    }

    /// <summary>The distance along the path of the path point nearest to <paramref name="worldPoint"/>.</summary>
    public float GetClosestDistanceAlongPath(Vector3 worldPoint)
    {
        var best = float.MaxValue;
        var bestDistance = 0f;
        for (var i = 0; i < startTangents.Length; i++)
        {
            var f = ClosestFraction(i, worldPoint, out var d2);
            if (d2 < best)
            {
                best = d2;
                bestDistance = distances[i] + f * (distances[i + 1] - distances[i]);
            }
        }
        return bestDistance;
    }

    /// <summary>
    /// Where on piece i the point lies square to the path. On a curve the direction turns along
    /// the piece, so the foot is where the point is square to that turning direction, not to the
    /// straight piece; a point well off a curve would otherwise be placed up to half a piece wrong.
    /// Distances are measured to the curve through the piece's ends with its end directions, since
    /// the straight piece lies inside a bend and would favour its own ends.
    /// </summary>
    private float ClosestFraction(int i, Vector3 p, out float bestDistanceSquared)
    {
        var a = points[i];
        var c = points[i + 1] - a;
        var t0 = startTangents[i];
        var e = endTangents[i] - t0;
        var d = p - a;
        // (d − f·c) · (t0 + f·e) = 0, a quadratic in f.
        var qa = -Vector3.Dot(c, e);
        var qb = Vector3.Dot(d, e) - Vector3.Dot(c, t0);
        var qc = Vector3.Dot(d, t0);
        var len = c.Length();
        var m0 = t0 * len;
        var m1 = endTangents[i] * len;
        var bestF = 0f;
        var best = Vector3.DistanceSquared(p, a);
        Consider(1f);
        // The stable form of the roots: on a gentle bend qa is nearly zero.
        var disc = qb * qb - 4 * qa * qc;
        if (disc >= 0)
        {
            var q = -0.5f * (qb + MathF.CopySign(MathF.Sqrt(disc), qb));
            if (MathF.Abs(q) > 1e-20f) Consider(qc / q);
            if (MathF.Abs(qa) > 1e-20f) Consider(q / qa);
        }
        bestDistanceSquared = best;
        return bestF;

        void Consider(float f)
        {
            if (!(f >= 0f && f <= 1f)) return;
            var f2 = f * f;
            var f3 = f2 * f;
            var onCurve = (2 * f3 - 3 * f2 + 1) * a + (f3 - 2 * f2 + f) * m0 + (3 * f2 - 2 * f3) * (a + c) + (f3 - f2) * m1;
            var d2 = Vector3.DistanceSquared(p, onCurve);
            if (d2 < best) { best = d2; bestF = f; }
        }
    }

    public Vector3 GetClosestPointOnPath(Vector3 worldPoint) =>
        GetPointAtDistance(GetClosestDistanceAlongPath(worldPoint), EndOfPathInstruction.Stop);

    /// <summary>The piece that holds a mapped distance, and the fraction along it.</summary>
    private int Locate(float d, out float fraction)
    {
        var i = Array.BinarySearch(distances, d);
        if (i < 0) i = ~i - 1;
        i = Math.Clamp(i, 0, startTangents.Length - 1);
        var len = distances[i + 1] - distances[i];
        fraction = len > 0 ? Math.Clamp((d - distances[i]) / len, 0f, 1f) : 0f;
        return i;
    }
}
