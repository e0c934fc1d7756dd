/*
 * Tests what each kind of cutter does to a pack, and what the tray and the pen do when something
 * falls on them. The cutting tests build a CutBench for one cutter type, move the blade with CutAt
 * and then look at the hulls, the narration index and the log. The plate and pen tests use Drop,
 * which builds a scene with an inactive body above the target and waits for the narration to
 * begin, and Let, which activates the body so that it falls. Components a test adds to the body
 * are attached between the two calls.
 */
using System.Numerics;
using Cleanroom.Interactions;
using Cleanroom.Narration;
using Cleanroom.Platform;
using Cleanroom.Platform.Audio;
using Cleanroom.Platform.Interaction;
using Cleanroom.Platform.Physics;
using Cleanroom.Platform.Rendering;

namespace Cleanroom.Training.Tests.Interactions;

public class CuttingTests
{
    // The blade's plane is horizontal 2 cm above the pack's middle: 3 cm of the pack's 10 cm lie above it.
    private static readonly Vector3 CutPoint = new(0, 0.02f, 0);

    /// <summary>
    /// CutForPlate gets a packed item because it leaves a pack with nothing grabbable in it whole
    /// under this tag. The two lives are the seconds each hull lasts after the cut.
    /// </summary>
    [Theory]
    [InlineData(typeof(Cut), false, 0.7f, true, 0.5f, false)]
    [InlineData(typeof(CutScenario), false, 0.7f, true, 0.5f, false)]
    [InlineData(typeof(CutScenario2), false, 0.7f, true, 0.5f, false)]
    [InlineData(typeof(CutGowning), false, 0.4f, true, 0.3f, false)]
    [InlineData(typeof(CutForPlate), true, 0.4f, true, 0.3f, false)]
    [InlineData(typeof(Cut1), false, 0.7f, false, 0.7f, true)]
    [InlineData(typeof(Cut3), false, 1f, true, 1f, true)]
    public void A_pack_is_cut_along_the_blade_plane_into_hulls_that_add_up_live_their_time_and_the_narration_moves_on_once(
        Type member, bool withItem, float upperLife, bool lowerGrabbable, float lowerLife, bool removesOwnParent)
    {
        var bench = CutBench.Of(member, withItem: withItem);
        bench.CutAt(CutPoint);

        var upper = bench.Hull("Pack", "upper")!;
        var lower = bench.Hull("Pack", "lower")!;
        Assert.False(bench.Pack.IsAlive);
        // The whole is 0.2 × 0.1 × 0.2 = 0.004 m³, so the hulls should hold 0.0012 and 0.0028.
        var whole = CutBench.PackSize.X * CutBench.PackSize.Y * CutBench.PackSize.Z;
        Assert.Equal(whole * 0.3f, CutBench.Volume(upper), 1e-5f);
        Assert.Equal(whole * 0.7f, CutBench.Volume(lower), 1e-5f);
        Assert.Same(bench.CrossSection, upper.GetComponent<MeshRenderer>()!.sharedMaterials[^1]);

        // Falling hulls have a body with gravity; grabbable ones a grab interactable; both a box that fits them.
        Assert.True(upper.GetComponent<Rigidbody>()!.useGravity);
        // A lower hull has either the grab interactable or a body, not both.
        Assert.Equal(lowerGrabbable, lower.GetComponent<XRGrabInteractable>() != null);
        Assert.Equal(!lowerGrabbable, lower.GetComponent<Rigidbody>() != null);
        Assert.Equal(0.2f, lower.GetComponent<BoxCollider>()!.size.X * lower.LossyScale.X, 1e-4f);
        Assert.Equal(!removesOwnParent, bench.Loop.Engine.FindNode("Handle") != null);

        // CutAt runs three frames and the cut is taken to fall in the first, two frames before
        // now.
        var cutAt = bench.Loop.Now - 2 * bench.Loop.FrameTime;
        // Both hulls must be there just before the shorter life ends and both gone just after the
        // longer one. For Cut, with 0.7 and 0.5 s, the checks come at 0.45 and 0.75 s.
        var firstGone = Math.Min(upperLife, lowerLife);
        bench.Loop.RunUntil(() => bench.Loop.Now >= cutAt + firstGone - 0.05);
        Assert.True(upper.IsAlive && lower.IsAlive);
        bench.Loop.RunUntil(() => bench.Loop.Now >= cutAt + Math.Max(upperLife, lowerLife) + 0.05);
        Assert.False(upper.IsAlive);
        Assert.False(lower.IsAlive);

        // The extra second would let a second advance show up, so an index of 1 means a single
        // step.
        bench.Loop.Advance(1);
        Assert.Equal(1, bench.Advances);
        Assert.Empty(bench.Loop.Log.Errors);
    }

    [Theory]
    [InlineData(typeof(Cut), true, 0.5f)]
    [InlineData(typeof(CutForPlate), true, 0.3f)]
    [InlineData(typeof(CutGowning), false, 0f)]
    [InlineData(typeof(Cut1), false, 0f)]
    [InlineData(typeof(Cut3), false, 0f)]
    public void A_second_kind_pack_keeps_only_its_upper_hull_grabbable_or_is_not_cut(Type member, bool cuts, float upperLife)
    {
        // No item is packed, yet CutForPlate is expected to cut: its demand for something
        // grabbable does not hold for this tag.
        var bench = CutBench.Of(member, tag: Cutter.Slice2Tag);
        bench.CutAt(CutPoint);
        bench.Loop.Frames(2);

        Assert.Equal(!cuts, bench.Pack.IsAlive);
        // Holds in both cases: either nothing was cut or the lower hull was not kept.
        Assert.Null(bench.Hull("Pack", "lower"));
        var upper = bench.Hull("Pack", "upper");
        Assert.Equal(cuts, upper != null);
        if (upper != null)
        {
            Assert.NotNull(upper.GetComponent<XRGrabInteractable>());
            bench.Loop.Advance(upperLife + 0.05);
            Assert.False(upper.IsAlive);
        }
        bench.Loop.Advance(1);
        Assert.Equal(cuts ? 1 : 0, bench.Advances);
    }

    [Fact]
    public void Two_packs_entering_the_scissors_one_after_the_other_are_both_cut_and_the_narration_moves_on_twice()
    {
        var bench = CutBench.Of(typeof(Cut), secondPack: true);
        bench.CutAt(CutPoint);
        bench.Loop.Advance(0.7);
        bench.CutAt(new Vector3(2, 0.02f, 0));
        bench.Loop.Advance(1);

        // The pattern is false for a missing node as well as for a destroyed one, so either counts
        // as cut.
        Assert.False(bench.Loop.Engine.FindNode("Pack2") is { IsAlive: true });
        Assert.Equal(2, bench.Advances);
    }

    [Fact]
    public void A_plane_that_misses_the_pack_cuts_nothing_though_the_scissors_still_note_the_entry()
    {
        var bench = CutBench.Of(typeof(Cut));
        // The volume is 0.06 tall around y = 0.07, so it spans 0.04 to 0.10 and overlaps the top
        // centimetre of the pack, which ends at 0.05.
        bench.Loop.Node("Handle/Blade").GetComponent<BoxCollider>()!.size = new Vector3(0.3f, 0.06f, 0.02f);
        bench.CutAt(new Vector3(0, 0.07f, 0)); // the volume reaches into the pack, the plane lies above it
        bench.Loop.Advance(1);

        Assert.True(bench.Pack.IsAlive);
        Assert.Null(bench.Hull("Pack", "upper"));
        Assert.Equal(0, bench.Advances);
        // Two notes are expected here, against one for the untagged pack in the next test.
        Assert.Equal(2, bench.Loop.Log.Entries.Count(e => e.Text == "DDDDD" && e.Level == LogLevel.Debug));
    }

    [Fact]
    public void The_general_scissors_note_every_entry_even_of_what_they_do_not_cut()
    {
        var bench = CutBench.Of(typeof(Cut), tag: "Untagged");
        bench.CutAt(CutPoint);
        Assert.Equal(1, bench.Loop.Log.Entries.Count(e => e.Text == "DDDDD"));
        Assert.True(bench.Pack.IsAlive);
    }

    [Fact]
    public void The_plate_scissors_free_the_packed_item_which_stays_grabbable_in_the_scene_and_say_once_that_no_panel_lists_it()
    {
        var bench = CutBench.Of(typeof(CutForPlate), withItem: true);
        var item = bench.Loop.Node("Pack/Stoppers");
        bench.CutAt(CutPoint);
        bench.Loop.Advance(2);

        Assert.True(item.IsAlive);
        // The item began as a child of the pack with its grab interactable disabled; it must leave
        // before the pack is destroyed or it would go with it.
        Assert.Null(item.Parent);
        Assert.True(item.GetComponent<XRGrabInteractable>()!.enabled);
        // Single also fails on a second warning; the text has to name both the blade's path and
        // the field concerned.
        var warning = Assert.Single(bench.Loop.Log.Warnings);
        Assert.Contains("Handle/Blade", warning.Text);
        Assert.Contains("manageChapterOverview", warning.Text);
    }

    [Fact]
    public void The_plate_scissors_leave_a_pack_with_nothing_grabbable_in_it_alone()
    {
        var bench = CutBench.Of(typeof(CutForPlate));
        bench.CutAt(CutPoint);
        bench.Loop.Advance(1);
        Assert.True(bench.Pack.IsAlive);
        Assert.Equal(0, bench.Advances);
    }

    [Fact]
    public void The_plate_scissors_free_the_item_even_when_their_plane_misses_the_pack()
    {
        var bench = CutBench.Of(typeof(CutForPlate), withItem: true);
        bench.Loop.Node("Handle/Blade").GetComponent<BoxCollider>()!.size = new Vector3(0.3f, 0.06f, 0.02f);
        var item = bench.Loop.Node("Pack/Stoppers");
        bench.CutAt(new Vector3(0, 0.07f, 0));
        bench.Loop.Advance(1);
        Assert.Null(item.Parent);
        Assert.True(bench.Pack.IsAlive);
        Assert.Equal(0, bench.Advances);
    }

    // ---- the plate and the pen ----------------------------------------------------------

    private static HeadlessLoop Drop(string tag, Action<SceneBuilder> build)
    {
        var loop = new HeadlessLoop();
        loop.Build(s =>
        {
            var chapter = new Chapter();
            for (var i = 0; i < 4; i++) chapter.listAudioClip.Add(new playAudioElementChapter { nameAudio = $"step {i}" });
            s.Node("Narrator").With<AudioSource>().With<ChapterController>(c => c.listChapter.Add(chapter));
            // The body sits on the parent and the collider and tag on the child, so what touches
            // is the tip while the whole object falls. It starts inactive so that it cannot land
            // before the narration runs.
            s.Node("Dropped").At(0, 0.3f, 0).Inactive().With<Rigidbody>().Child("Tip", t => t.Tagged(tag).With<BoxCollider>(b => b.size = new Vector3(0.05f, 0.05f, 0.05f)));
            build(s);
        });
        loop.RunUntil(() => loop.Now > 2.05);
        return loop;
    }

    /// <summary>Lets the dropped thing fall, now that the narration runs.</summary>
    private static void Let(HeadlessLoop loop) => loop.Scene.Find("/Dropped")!.SetActive(true);

    [Theory]
    [InlineData("Scissor", true)]
    [InlineData("Untagged", false)]
    public void The_scissors_touching_the_tray_show_the_plate_and_the_pen(string tag, bool shown)
    {
        var loop = Drop(tag, s =>
        {
            var plate = s.Node("Plate").Inactive().Node;
            var pen = s.Node("Pen").Inactive().Node;
            s.Node("Tray").With<BoxCollider>(b => b.size = new Vector3(1, 0.1f, 1)).With<PlateSpawn>(p => (p.PlateShow, p.Pen) = (plate, pen));
        });
        var spawn = loop.Get<PlateSpawn>("Tray");
        Let(loop);
        loop.Advance(1);
        Assert.Equal(shown, spawn.PlateShow!.ActiveSelf);
        Assert.Equal(shown, spawn.Pen!.ActiveSelf);
    }

    [Theory]
    [InlineData("UI", true)]
    [InlineData("Untagged", false)]
    public void The_pen_touching_the_label_removes_the_marker_and_itself_and_moves_the_narration_on(string labelTag, bool signs)
    {
        var loop = Drop("Untagged", s =>
        {
            s.Node("Marker");
            s.Node("Label").Tagged(labelTag).With<BoxCollider>(b => b.size = new Vector3(1, 0.1f, 1));
        });
        var tip = loop.Scene.Find("/Dropped/Tip")!;
        var pen = tip.AddComponent<NewBehaviourScript>();
        // The field is private, so reflection sets it. The name is a string: renaming the field
        // makes GetField return null and the test fail here.
        typeof(NewBehaviourScript).GetField("MarkerHolo", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(pen, loop.Node("Marker"));
        Let(loop);
        loop.Advance(1.5);

        Assert.Equal(!signs, loop.Engine.FindNode("Marker") != null);
        // The component sits on the tip, but the whole dropped object has to go, parent included.
        Assert.Equal(!signs, loop.Engine.FindNode("Dropped") != null);
        Assert.Equal(signs ? 1 : 0, loop.Get<ChapterController>("Narrator").indexAudioInsideChapter);
    }

    [Fact]
    public void The_pen_landing_on_two_labels_at_once_signs_once()
    {
        var loop = Drop("Untagged", s =>
        {
            s.Node("Marker");
            // The labels span x = -1 to 0 and 0 to 1 and meet under the tip, which reaches 0.025
            // to each side, so it lands on both.
            s.Node("LabelA").Tagged("UI").At(-0.5f, 0, 0).With<BoxCollider>(b => b.size = new Vector3(1, 0.1f, 1));
            s.Node("LabelB").Tagged("UI").At(0.5f, 0, 0).With<BoxCollider>(b => b.size = new Vector3(1, 0.1f, 1));
        });
        loop.Scene.Find("/Dropped/Tip")!.AddComponent<NewBehaviourScript>();
        Let(loop);
        loop.Advance(1.5);

        Assert.Null(loop.Engine.FindNode("Dropped"));
        Assert.Equal(1, loop.Get<ChapterController>("Narrator").indexAudioInsideChapter);
    }
}
