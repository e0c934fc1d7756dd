/*
 * Covers three independent parts of the platform: node transforms with their Euler helpers, the
 * seeded random source, and logging. The transform tests build `SceneNode` objects directly and
 * need no loop, comparing vectors through `Near`. The random tests check repeatability and range
 * limits. The log tests run one case through a headless loop, for game time and node paths, and
 * one against a real file in a temporary folder.
 */
using System.Numerics;
using Cleanroom.Platform;

namespace Cleanroom.Platform.Tests.Scene;

public class TransformTests
{
    /// <summary>
    /// Compares by distance because rotation and scaling leave small float errors; a gap equal to
    /// the tolerance already fails.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void World_pose_composes_parent_and_local()
    {
        var parent = new SceneNode("P") { LocalPosition = new Vector3(1, 0, 0), LocalRotation = MathUtil.FromEulerDegrees(0, 90, 0), LocalScale = new Vector3(2, 2, 2) };
        var child = new SceneNode("C") { LocalPosition = new Vector3(0, 0, -1) };
        // Passing false keeps the local position (0, 0, −1), which the parent then transforms:
        // scaled to (0, 0, −2), turned to (−2, 0, 0) and moved by (1, 0, 0) to (−1, 0, 0).
        child.SetParent(parent, false);

        // Yaw 90° turns forward (−Z) to −X; scale 2 doubles the offset.
        Near(new Vector3(-1, 0, 0), child.Position);
        // The same numbers as the child's position, but by coincidence: this is a unit direction,
        // which neither the parent's position nor its scale affects.
        Near(new Vector3(-1, 0, 0), parent.Forward);
        Near(Vector3.UnitY, parent.Up);
        Near(new Vector3(0, 0, -1), parent.Right);
        Near(new Vector3(0, 0, -1), child.InverseTransformPoint(child.TransformPoint(new Vector3(0, 0, -1))) * 1f);
        Near(child.Position, parent.TransformPoint(child.LocalPosition));
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_or_the_local_pose_as_asked()
    {
        var a = new SceneNode("A") { LocalPosition = new Vector3(5, 0, 0) };
        var kid = new SceneNode("K") { LocalPosition = new Vector3(1, 2, 3) };
        kid.SetParent(a, worldPositionStays: true);
        Near(new Vector3(1, 2, 3), kid.Position);
        // The world position stays at x = 1 while the parent sits at x = 5, so the local x becomes
        // 1 − 5 = −4.
        Near(new Vector3(-4, 2, 3), kid.LocalPosition);

        var other = new SceneNode("K2") { LocalPosition = new Vector3(1, 2, 3) };
        other.SetParent(a, worldPositionStays: false);
        // Here the local position stays, so the world x becomes 5 + 1 = 6.
        Near(new Vector3(6, 2, 3), other.Position);

        // `kid` is already a child of `a`, so this would close a loop in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(kid));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 45, 0)]
    [InlineData(0, 0, 60)]
    [InlineData(10, 20, 30)]
    [InlineData(80, 200, 300)]
    public void Euler_degrees_round_trip_in_z_x_y_order(float x, float y, float z)
    {
        var q = MathUtil.FromEulerDegrees(x, y, z);
        // The rotations are compared, not the angles, since different Euler triples can describe
        // the same rotation; 200 and 300 degrees may well come back as other numbers.
        var back = MathUtil.FromEulerDegrees(MathUtil.ToEulerDegrees(q));
        Assert.True(MathUtil.Angle(q, back) < 0.01f, $"{MathUtil.ToEulerDegrees(q)}");
        // z is applied first, then x, then y.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * MathUtil.Deg2Rad)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * MathUtil.Deg2Rad)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * MathUtil.Deg2Rad);
        Assert.True(MathUtil.Angle(expected, q) < 0.01f);
    }

    [Fact]
    public void Look_rotation_points_forward_at_the_target()
    {
        var n = new SceneNode("Eye") { LocalPosition = new Vector3(0, 1, 0) };
        // The offset from the eye is (3, 0, 4) with length 5, so forward must be (0.6, 0, 0.8).
        n.LookAt(new Vector3(3, 1, 4));
        Near(Vector3.Normalize(new Vector3(3, 0, 4)), n.Forward);
    }

    [Fact]
    public void Layers_outside_0_to_31_are_refused()
    {
        var n = new SceneNode();
        // 31 is the highest layer accepted; the next value throws.
        n.Layer = 31;
        Assert.Throws<ArgumentOutOfRangeException>(() => n.Layer = 32);
        Assert.Equal("Untagged", n.Tag);
    }
}

public class SharedRandomTests
{
    [Fact]
    public void The_same_seed_gives_the_same_draws_and_reseeding_restarts_them()
    {
        var a = new SharedRandom(7);
        // `ToArray` is essential: a lazy query would draw from `a` only when compared, after the
        // reseed.
        var first = Enumerable.Range(0, 20).Select(_ => a.Range(0, 100)).ToArray();
        a.Reseed(7);
        Assert.Equal(first, Enumerable.Range(0, 20).Select(_ => a.Range(0, 100)).ToArray());
        Assert.NotEqual(first, Enumerable.Range(0, 20).Select(_ => new SharedRandom(8).Range(0, 100)).ToArray());
    }

    [Theory]
    [InlineData(0, 5)]
    [InlineData(-3, 3)]
    [InlineData(int.MinValue, int.MaxValue)]
    [InlineData(int.MaxValue - 2, int.MaxValue)]
    public void Draws_stay_in_range_with_an_exclusive_upper_bound(int min, int max)
    {
        var r = new SharedRandom(1);
        var seen = new HashSet<int>();
        for (var i = 0; i < 5000; i++)
        {
            var v = r.Range(min, max);
            // `InRange` includes both ends, so the exclusive upper bound is checked as `max - 1`.
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }
        // For narrow ranges, 5000 draws must hit every value: (−3, 3) has 6. The width is computed
        // as a long because the full int range would overflow an int; that case skips this check.
        if ((long)max - min <= 6) Assert.Equal((int)((long)max - min), seen.Count);
    }

    [Fact]
    public void An_empty_range_gives_its_lower_bound()
    {
        Assert.Equal(4, new SharedRandom(1).Range(4, 4));
        // An upper bound below the lower one counts as empty too and does not throw.
        Assert.Equal(4, new SharedRandom(1).Range(4, 2));
    }
}

public class LogTests
{
    [Fact]
    public void The_capture_keeps_texts_levels_nodes_and_game_times_in_order()
    {
        var loop = new HeadlessLoop(frameTime: 0.1f);
        loop.Build(s => s.Node("Door"));
        loop.Engine.Log.Info("first");
        loop.Frames(3);
        loop.Engine.Log.Warning("second", loop.Node("Door"));
        // A message logged without a node has a null path. Comparing the whole list also shows
        // that the loop adds no entries of its own.
        Assert.Equal(new[] { ("first", LogLevel.Info, (string?)null), ("second", LogLevel.Warning, "/Door") },
            loop.Log.Entries.Select(e => (e.Text, e.Level, e.NodePath)));
        // Three frames of 0.1 s give 0.3, compared to six decimals because the frame time is a
        // float.
        Assert.Equal(0.3, loop.Log.Entries[1].GameTime, 6);
    }

    [Fact]
    public void The_file_sink_writes_under_the_data_folder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "cleanroom-tests", Guid.NewGuid().ToString("N"));
        try
        {
            var log = new Log();
            // The sink is disposed at the end of this block, before the file is read, so the check
            // does not depend on text still being buffered.
            using (var sink = FileLogSink.InDataFolder(folder))
            {
                log.AddSink(sink);
                log.Error("door reader has no card slot");
            }
            var text = File.ReadAllText(Path.Combine(folder, "logs", "cleanroom.log"));
            // The level is written in lower case and padded; whatever precedes it on the line is
            // left open.
            Assert.Contains("error   door reader has no card slot", text);
        }
        finally
        {
            // Runs even when an assertion fails, so no folder stays behind.
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }
}
