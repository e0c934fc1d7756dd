/*
 * Checks the path that a PathCreator builds, against shapes whose geometry can be calculated. A
 * Shape pairs the control points with formulas for the place and the outward direction at a
 * distance; Make puts it into a scene, and the theories run both shapes through the same cases.
 * The remaining tests cover closed paths, a moving node, the change notification and points that
 * cannot be used.
 */
using System.Numerics;
using Cleanroom.Platform.Geometry;

namespace Cleanroom.Platform.Tests.Geometry;

public class PathTests
{
    private const float Radius = 2f;

    // Handle length that makes a cubic Bézier follow a quarter circle to within 0.03 %.
    private const float Kappa = 0.5522847f;

    private static void Near(Vector3 expected, Vector3 actual, float tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>Two paths with known geometry: a 10 m line along +X and a quarter circle in the ground plane.</summary>
    public sealed record Shape(string Name, PathKind Kind, Vector3[] Points, float Length, Func<float, Vector3> At, Func<float, Vector3> Outward)
    {
        /// <summary>
        /// Keeps the shape's name in the test case's title instead of a print-out of all its
        /// members.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Any direction square to the line would do as outward; up is taken.
    /// </summary>
    private static readonly Shape Straight = new("straight", PathKind.Polyline,
        new[] { Vector3.Zero, new Vector3(10, 0, 0) }, 10f,
        s => new Vector3(s, 0, 0), _ => Vector3.UnitY);

    /// <summary>
    /// A distance s along a circle of radius 2 is an angle of s / 2, which is what the formulas
    /// use. The quarter circle is π × 2 / 2 ≈ 3.1416 long.
    /// </summary>
    private static readonly Shape Curved = new("curved", PathKind.Bezier,
        new[] { new Vector3(Radius, 0, 0), new Vector3(Radius, 0, Kappa * Radius), new Vector3(Kappa * Radius, 0, Radius), new Vector3(0, 0, Radius) },
        MathF.PI * Radius / 2,
        s => new Vector3(MathF.Cos(s / Radius), 0, MathF.Sin(s / Radius)) * Radius,
        s => new Vector3(MathF.Cos(s / Radius), 0, MathF.Sin(s / Radius)));

    /// <summary>
    /// Has to stay below Straight and Curved: static fields are initialised in the order they are
    /// written, and above them this array would hold nulls.
    /// </summary>
    private static readonly Shape[] Shapes = { Straight, Curved };

    private static (HeadlessLoop loop, PathCreator path) Make(Shape shape)
    {
        var loop = new HeadlessLoop();
        loop.Build(s => s.Node("Path").With<PathCreator>(p => { p.kind = shape.Kind; p.points = shape.Points.ToList(); }));
        return (loop, loop.Get<PathCreator>("Path"));
    }

    // Distances as fractions of the length; the expected place after the end behaviour.
    private static readonly (float given, EndOfPathInstruction end, float expected)[] Ends =
    {
        (0.4f, EndOfPathInstruction.Loop, 0.4f),
        (1.2f, EndOfPathInstruction.Loop, 0.2f),
        (-0.3f, EndOfPathInstruction.Loop, 0.7f),
        (1.2f, EndOfPathInstruction.Reverse, 0.8f),
        (2.3f, EndOfPathInstruction.Reverse, 0.3f),
        (-0.3f, EndOfPathInstruction.Reverse, 0.3f),
        (0.4f, EndOfPathInstruction.Stop, 0.4f),
        (1.2f, EndOfPathInstruction.Stop, 1f),
        (-0.3f, EndOfPathInstruction.Stop, 0f),
    };

    /// <summary>
    /// Pairs each shape with all nine end cases, 18 rows in all. The fractions are scaled by the
    /// length in the test, so they fit both shapes.
    /// </summary>
    public static TheoryData<Shape, float, EndOfPathInstruction, float> PointCases()
    {
        var data = new TheoryData<Shape, float, EndOfPathInstruction, float>();
        foreach (var shape in Shapes)
            foreach (var (given, end, expected) in Ends) data.Add(shape, given, end, expected);
        return data;
    }

    [Theory]
    [MemberData(nameof(PointCases))]
    public void Point_at_distance_follows_the_end_behaviour(Shape shape, float given, EndOfPathInstruction end, float expected)
    {
        var (_, creator) = Make(shape);
        var path = creator.path;
        Assert.Equal(shape.Length, path.length, 0.003f);

        // The given distance uses the path's own length, the expected one the exact length. On the
        // straight line, 2.3 with Reverse is 23: out 10, back 10 and out again to 3. With Loop,
        // −0.3 counts back from the end to 7.
        Near(shape.At(expected * shape.Length), path.GetPointAtDistance(given * path.length, end), 0.003f);
    }

    public static TheoryData<Shape, float> ClosestCases()
    {
        var data = new TheoryData<Shape, float>();
        foreach (var shape in Shapes)
            foreach (var f in new[] { 0f, 0.1f, 0.5f, 0.77f, 1f }) data.Add(shape, f);
        return data;
    }

    [Theory]
    [MemberData(nameof(ClosestCases))]
    public void Closest_distance_of_a_point_beside_the_path(Shape shape, float fraction)
    {
        var (_, creator) = Make(shape);
        var s = fraction * shape.Length;
        // Stepping square off the path keeps the nearest point at s. On the curve the step goes
        // away from the circle's centre, where the nearest point is the one on the same radius.
        var beside = shape.At(s) + shape.Outward(s) * 0.5f;

        var d = creator.path.GetClosestDistanceAlongPath(beside);

        Assert.Equal(s, d, 0.0015f);
        Near(shape.At(s), creator.path.GetClosestPointOnPath(beside), 0.003f);
    }

    [Fact]
    public void Points_beyond_the_ends_are_closest_to_the_ends()
    {
        var (_, creator) = Make(Straight);
        // These points project onto x = −5 and x = 12, beyond the line, so the answers have to be
        // held at 0 and 10.
        Assert.Equal(0f, creator.path.GetClosestDistanceAlongPath(new Vector3(-5, 1, 0)), 1e-4f);
        Assert.Equal(10f, creator.path.GetClosestDistanceAlongPath(new Vector3(12, 0, 3)), 1e-4f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.25f)]
    [InlineData(0.6f)]
    [InlineData(1f)]
    public void Rotation_faces_along_the_curve_with_up_kept(float fraction)
    {
        var (_, creator) = Make(Curved);
        var s = fraction * creator.path.length;
        var angle = s / Radius;
        // The direction of travel on the circle: the derivative of its place by distance.
        var tangent = new Vector3(-MathF.Sin(angle), 0, MathF.Cos(angle));

        // Stop keeps the fraction 1 at the end of the curve; looping would take that distance
        // round to the start.
        var rotation = creator.path.GetRotationAtDistance(s, EndOfPathInstruction.Stop);

        // An unturned node looks along −Z, so that axis is the one that must end up on the
        // tangent.
        Near(tangent, Vector3.Transform(-Vector3.UnitZ, rotation), 0.01f);
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, rotation), 1e-3f);
        Near(tangent, creator.path.GetDirectionAtDistance(s, EndOfPathInstruction.Stop), 0.01f);
    }

    [Fact]
    public void Rotation_along_a_straight_line_is_the_same_everywhere()
    {
        var (_, creator) = Make(Straight);
        foreach (var s in new[] { 0f, 3f, 9.9f })
        {
            var r = creator.path.GetRotationAtDistance(s);
            Near(Vector3.UnitX, Vector3.Transform(-Vector3.UnitZ, r), 1e-4f);
            Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, r), 1e-4f);
        }
    }

    [Fact]
    public void A_closed_path_runs_on_round_and_its_up_meets_itself()
    {
        // A saddle-shaped ring (up and down twice on the way round): carrying the up direction
        // along it without correction would arrive turned.
        var points = new List<Vector3>();
        for (var k = 0; k < 4; k++)
        {
            var a = k * MathF.PI / 2;
            // The four anchors stand a quarter turn apart at heights 0.8, −0.8, 0.8 and −0.8.
            var anchor = new Vector3(MathF.Cos(a) * Radius, k % 2 == 0 ? 0.8f : -0.8f, MathF.Sin(a) * Radius);
            var tangent = new Vector3(-MathF.Sin(a), 0, MathF.Cos(a)) * Kappa * Radius;
            // The first anchor's incoming handle belongs at the end of the list, so it is left out
            // here and added after the loop.
            if (k > 0) points.Add(anchor - tangent);
            points.Add(anchor);
            points.Add(anchor + tangent);
        }
        // Mirrors the first anchor's outgoing handle, so the ring closes without a kink. That
        // makes 12 points, three for each of the four segments; the first anchor is not repeated.
        points.Add(points[0] - (points[1] - points[0]));
        var loop = new HeadlessLoop();
        loop.Build(s => s.Node("Ring").With<PathCreator>(p => { p.kind = PathKind.Bezier; p.closed = true; p.points = points; }));
        var path = loop.Get<PathCreator>("Ring").path;

        Assert.True(path.isClosedLoop);
        Assert.Empty(loop.Log.Warnings);
        Near(path.GetPointAtDistance(0.5f), path.GetPointAtDistance(path.length + 0.5f), 1e-3f);
        Near(path.GetPointAtDistance(0f), path.GetPointAtDistance(path.length, EndOfPathInstruction.Stop), 1e-4f);
        var start = path.GetNormalAtDistance(0f);
        // Stop reads the far end itself. Looping would wrap this distance to the start and compare
        // a value with itself.
        var end = path.GetNormalAtDistance(path.length, EndOfPathInstruction.Stop);
        Assert.True(MathUtil.Angle(start, end) < 0.5f, $"up at the start {start}, at the end {end}");
        // Up has to stay square to the direction of travel all the way round, not just where the
        // ends meet.
        for (var s = 0f; s < path.length; s += 0.37f)
            Assert.Equal(0f, Vector3.Dot(path.GetNormalAtDistance(s), path.GetDirectionAtDistance(s)), 1e-3f);
    }

    [Fact]
    public void The_path_moves_with_its_node()
    {
        var (loop, creator) = Make(Straight);
        // Reading the path before the node moves would expose a result kept from the old pose in
        // the check below.
        Near(new Vector3(4, 0, 0), creator.path.GetPointAtDistance(4), 1e-4f);

        loop.Node("Path").Position = new Vector3(0, 1, 0);
        loop.Node("Path").Rotation = MathUtil.FromEulerDegrees(0, 90, 0);

        // A quarter turn about Y carries +X to −Z.
        Near(new Vector3(0, 1, -4), creator.path.GetPointAtDistance(4), 1e-4f);
    }

    [Fact]
    public void Reshaping_notifies_the_subscribers()
    {
        var (_, creator) = Make(Straight);
        var calls = 0;
        creator.pathUpdated.Subscribe(() => calls++);

        creator.SetPoints(new[] { Vector3.Zero, new Vector3(0, 0, -6) });

        // One notification for the whole list, not one for each point.
        Assert.Equal(1, calls);
        Assert.Equal(6f, creator.path.length, 1e-4f);
    }

    [Fact]
    public void Unusable_points_are_reported_once_and_the_usable_part_is_kept()
    {
        var loop = new HeadlessLoop();
        loop.Build(s =>
        {
            s.Node("Odd").With<PathCreator>(p =>
            {
                p.kind = PathKind.Bezier;
                // Four points make one cubic segment and a further one would need three more, so
                // the fifth point is left over.
                p.points = Curved.Points.Append(new Vector3(5, 5, 5)).ToList();
            });
            s.Node("Empty").At(1, 2, 3).With<PathCreator>();
        });

        var odd = loop.Get<PathCreator>("Odd");
        Assert.Equal(Curved.Length, odd.path.length, 0.003f);
        loop.Node("Odd").Position = new Vector3(1, 0, 0);
        // Reads the path again after the move, which gives the warning a chance to be repeated; it
        // must still be there only once.
        _ = odd.path;
        Assert.Single(loop.Log.Warnings, w => w.Text.Contains("/Odd") && w.Text.Contains("1 of its 5 points are not used"));

        var empty = loop.Get<PathCreator>("Empty");
        // Without points the path shrinks to the node's own position, whatever distance is asked
        // for, and the closest distance is 0.
        Near(new Vector3(1, 2, 3), empty.path.GetPointAtDistance(3), 1e-5f);
        Assert.Equal(0f, empty.path.GetClosestDistanceAlongPath(Vector3.Zero));
        Assert.Contains(loop.Log.Warnings, w => w.Text == "path /Empty: it has no points");
    }
}
