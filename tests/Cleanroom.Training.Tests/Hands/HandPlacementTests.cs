/*
 * Steps headless scenes to check how a hand put into a guide is locked into a washing pose and
 * released, and how the aids around washing react: the snap guide, the path display and the switch
 * between real hand and hologram. Most placement tests create a PlacementBench, run frames, move
 * the hand with PutHandInGuide or TakeHandAway, and read the pose, targets and step button.
 * Leaving out the finger markers is their shortcut to a lock without moving the hand. The other
 * tests build their own scenes; references between nodes are filled in after Build, when the nodes
 * can be looked up, and before the first frame.
 */
using System.Collections;
using System.Numerics;
using Cleanroom.Hands;
using Cleanroom.Narration;
using Cleanroom.Platform;
using Cleanroom.Platform.Physics;
using Cleanroom.Platform.Rendering;
using Cleanroom.Platform.UI;

namespace Cleanroom.Training.Tests.Hands;

public class HandPlacementTests
{
    /// <summary>
    /// Follows one placement through its whole cycle: free, locked by the fingers, still locked
    /// with the hand gone, and released by isDone.
    /// </summary>
    [Fact]
    public void The_hand_put_into_the_guide_is_locked_in_the_pose_until_washing_is_done()
    {
        var bench = new PlacementBench();
        var loop = bench.Loop;
        loop.Advance(0.3);
        Assert.False(bench.Locked);
        Assert.True(bench.Animator.GetBool("Palm_Left"), "the pose's bool is on from the start");
        Assert.Same(bench.Placement, bench.WashingPose.GetComponent<HandWashingController>()!.handPlacement);
        Assert.True(bench.Guide.enabled);
        Assert.True(bench.Button().interactable);

        bench.PutHandInGuide();
        loop.Advance(0.2);
        Assert.True(bench.Locked);
        // Locking moves two targets together: the physics hand follows ColliderTarget and the arm
        // solver follows ArmTarget. The guide and the step button go off along with them, and the
        // release has to restore all four.
        Assert.Same(loop.Node("ColliderTarget"), bench.Physics.target);
        Assert.Same(loop.Node("ArmTarget"), bench.Solver.leftArm.target);
        Assert.False(bench.Guide.enabled);
        Assert.False(bench.Button().interactable);
        // The physics hand has gone to the collider target, its fingers out of the markers; the lock holds.
        Assert.True(Vector3.Distance(PlacementBench.ColliderTargetAt, loop.Node("LeftPhysicsHand").Position) < 0.01f);
        // The lock itself pulls the fingers out of the markers. It must therefore be remembered: a
        // lock that followed inPosition would drop as soon as it took effect.
        Assert.All(loop.Node("Pose").GetComponentsInChildren<FingerPlacement>(), f => Assert.False(f.inPosition));
        bench.TakeHandAway();
        loop.Advance(0.5);
        Assert.True(bench.Locked);
        Assert.False(bench.Button().interactable);

        // Taking the hand away did not end the lock; this flag does. The checks below go through
        // what locking changed and expect the earlier values back.
        bench.Placement.isDone = true;
        loop.Advance(0.2);
        Assert.False(bench.WashingPose.ActiveSelf);
        Assert.Same(loop.Node("LeftHand"), bench.Physics.target);
        Assert.Same(loop.Node("IKTarget"), bench.Solver.leftArm.target);
        Assert.True(bench.Guide.enabled);
        Assert.True(bench.Button().interactable);
        Assert.False(bench.Animator.GetBool("Palm_Left"));
        Assert.True(Vector3.Distance(PlacementBench.ControllerStart, loop.Node("LeftPhysicsHand").Position) < 0.01f, "the hand is back on its controller");
    }

    /// <summary>
    /// With no markers there is no finger left to wait for, so the check passes at once. The first
    /// frame sets FingerIsInPosition and the second switches the washing pose on, so a change that
    /// merges the two steps fails here.
    /// </summary>
    [Fact]
    public void A_guide_without_finger_markers_counts_as_placed_at_its_first_check_and_locks_a_frame_later()
    {
        var bench = new PlacementBench(fingerMarkers: false);
        bench.Loop.Frame();
        Assert.True(bench.Placement.FingerIsInPosition);
        Assert.False(bench.WashingPose.ActiveSelf);
        bench.Loop.Frame();
        Assert.True(bench.WashingPose.ActiveSelf);
    }

    [Fact]
    public void A_finger_of_another_name_in_a_marker_does_not_count()
    {
        var bench = new PlacementBench(markerName: "MiddleTip.L");
        bench.Loop.Frames(2);
        bench.PutHandInGuide();
        bench.Loop.Advance(0.5);
        Assert.False(bench.Placement.FingerIsInPosition);
        // The thumb marker reports its finger, which proves that the hand did reach the guide. The
        // mismatched marker alone keeps the placement from counting.
        Assert.True(bench.Loop.Get<FingerPlacement>("/Pose/ThumbTip.L").inPosition);
        Assert.False(bench.Loop.Get<FingerPlacement>("/Pose/MiddleTip.L").inPosition);
    }

    /// <summary>
    /// Two buttons compete for the single LockedButton. The later one, index 1, takes it and
    /// becomes unpressable, while index 0 stays as it was.
    /// </summary>
    [Fact]
    public void Of_two_active_step_buttons_the_one_found_last_is_locked()
    {
        var bench = new PlacementBench(fingerMarkers: false, stepButtons: 2);
        bench.Loop.Advance(0.2);
        Assert.Same(bench.Button(1), bench.Placement.LockedButton);
        Assert.False(bench.Button(1).interactable);
        Assert.True(bench.Button(0).interactable);
    }

    [Fact]
    public void Without_an_active_step_button_nothing_is_locked_until_one_appears()
    {
        var bench = new PlacementBench(fingerMarkers: false, buttonActive: false);
        bench.Loop.Advance(0.2);
        // The lock doesn't depend on a button: the pose is on while LockedButton is still null.
        Assert.True(bench.Locked);
        Assert.Null(bench.Placement.LockedButton);

        // The button appears after the lock has begun and is still taken, so the search has to go
        // on while the hand is locked.
        bench.Loop.Node("StepButton0").SetActive(true);
        bench.Loop.Advance(0.1);
        Assert.Same(bench.Button(), bench.Placement.LockedButton);
        Assert.False(bench.Button().interactable);
    }

    [Fact]
    public void An_unknown_hand_has_no_arm_nor_washing_pose_and_does_nothing()
    {
        // Without markers a known hand would lock within two frames. "Both" resolves to no washing
        // pose, so the targets and the guide keep their unlocked state, and no warning is logged.
        var bench = new PlacementBench(hand: "Both", fingerMarkers: false);
        bench.Loop.Advance(0.3);
        Assert.Null(bench.Placement.HandWashing);
        Assert.False(bench.WashingPose.ActiveSelf);
        Assert.Same(bench.Loop.Node("IKTarget"), bench.Solver.leftArm.target);
        Assert.Same(bench.Loop.Node("LeftHand"), bench.Physics.target);
        Assert.True(bench.Guide.enabled);
        Assert.Empty(bench.Loop.Log.Warnings);
    }

    /// <summary>Watches a button after every frame's Update, where delayed calls and routines may press it.</summary>
    private sealed class PressableWatch : Behaviour
    {
        public Button? button;
        /// <summary>
        /// One sample per frame, so even a single frame in which the button could be pressed leaves
        /// a true in the list.
        /// </summary>
        public readonly List<bool> seen = new();

        protected override void Start() => StartRoutine(Watch());

        private IEnumerator Watch()
        {
            // Never finishes by itself, so sampling goes on for as long as the loop runs the
            // routine.
            while (true)
            {
                yield return null;
                // The button is assigned only after the component has been added, so it can be
                // null until then; such frames are skipped.
                if (button != null) seen.Add(button.interactable);
            }
        }
    }

    /// <summary>
    /// Two parties set the same button: the press lock switches it off for a time, and the unlocked
    /// placement wants it pressable. The press lock has to win for as long as it lasts.
    /// </summary>
    [Fact]
    public void A_step_buttons_press_lock_holds_against_the_placement_making_it_pressable()
    {
        var bench = new PlacementBench(fingerMarkers: true);
        var loop = bench.Loop;
        loop.Advance(0.2);
        Assert.True(bench.Button().interactable);
        var watch = loop.Node("Avatar").AddComponent<PressableWatch>();
        // No frame runs between here and the press, so no sample from the time when the button was
        // still pressable can get into the list.
        watch.button = bench.Button();

        bench.StepButton().ButtonPressed(2f);
        // The button is still unpressable 2.4 s after a press given 2 s, and pressable again by
        // 2.7 s.
        loop.Advance(2.4);
        // DoesNotContain would also pass on an empty list, so this first makes sure that the watch
        // really sampled.
        Assert.NotEmpty(watch.seen);
        Assert.DoesNotContain(true, watch.seen);
        loop.Advance(0.3);
        Assert.True(bench.Button().interactable, "the lock is over: the placement makes it pressable again");
    }

    /// <summary>
    /// Each case lists paths to create below the avatar, split by "|", and the one path expected to
    /// be found. In the last case "Palm" and "Left" sit on two separate nodes; neither names both,
    /// so the result is null.
    /// </summary>
    [Theory]
    [InlineData("Forearm/Sleeve/Cuff|Forearm/Sleeve/Wash Palm Left", "Forearm/Sleeve/Wash Palm Left")] // a grandchild below a parent naming neither
    [InlineData("Forearm/LeftPalm", "Forearm/LeftPalm")] // words in any order and other text around them
    [InlineData("Forearm/A/B/xPalm_Left|Forearm/Palm Left", "Forearm/A/B/xPalm_Left")] // the first child's subtree wins over a direct match in the second
    [InlineData("Forearm/Palm|Forearm/Left", null)]
    public void The_washing_pose_object_is_the_first_below_the_forearm_naming_both_hand_and_side(string paths, string? expected)
    {
        var loop = new HeadlessLoop();
        loop.Build(s =>
        {
            // The forearm has a "Hand" child before any path is added, so the search must first
            // pass a node that names neither word.
            s.Node("Avatar").With<Platform.IK.FullBodyIK>().Child("Forearm").Child("Hand");
            s.Node("Pose").With<HandPlacement>(p => { p.hand = "Left"; p.handSide = "Palm"; });
        });
        foreach (var path in paths.Split('|'))
        {
            var parent = loop.Node("Avatar");
            foreach (var name in path.Split('/'))
            {
                // Reusing a child of the same name lets paths share their beginning.
                // "Forearm/Sleeve/Cuff" creates Sleeve and Cuff, and the second path then adds
                // "Wash Palm Left" under that same Sleeve.
                var next = parent.Children.FirstOrDefault(c => c.Name == name);
                if (next == null)
                {
                    next = new SceneNode(name);
                    // Children are added in the order of the paths, and that order decides which
                    // match comes first: in the third case A is added before "Palm Left", so the
                    // deeper match below A wins.
                    next.SetParent(parent, worldPositionStays: false);
                }
                parent = next;
            }
        }
        var ik = loop.Get<Platform.IK.FullBodyIK>("Avatar");
        // Set before the first frame, since the search starts from this node and its result is
        // read right after that frame.
        ik.leftArm.forearm = loop.Node("/Avatar/Forearm");
        loop.Frame();
        var found = loop.Get<HandPlacement>("Pose").HandWashing;
        Assert.Equal(expected == null ? null : "/Avatar/" + expected, found?.Path);
    }
}

public class WashingGuideTests
{
    [Fact]
    public void A_snap_guide_moves_the_narration_on_once_when_every_finger_is_in()
    {
        var loop = new HeadlessLoop();
        loop.Build(s =>
        {
            var chapter = new Chapter();
            for (var i = 0; i < 3; i++) chapter.listAudioClip.Add(new playAudioElementChapter { nameAudio = $"step {i}" });
            s.Node("Narrator").With<Platform.Audio.AudioSource>().With<ChapterController>(c => c.listChapter.Add(chapter));
            // Markers and fingertips share names and have the same offsets from their parents.
            // Moving the hand to the guide's own position therefore puts both tips into their
            // markers together.
            s.Node("Snap").At(0, 1, 0).With<SnapObject>()
                .Child("IndexTip.R", m => m.At(0, 0, -0.1f).With<BoxCollider>(b => { b.isTrigger = true; b.size = new Vector3(0.04f, 0.04f, 0.04f); }).With<FingerPlacement>())
                .Child("ThumbTip.R", m => m.At(0.05f, 0, 0).With<BoxCollider>(b => { b.isTrigger = true; b.size = new Vector3(0.04f, 0.04f, 0.04f); }).With<FingerPlacement>());
            s.Node("Hand").At(0, 1, 2).With<Rigidbody>(r => r.useGravity = false).With<Interactions.HeldBody>()
                .Child("IndexTip.R", f => f.At(0, 0, -0.1f).With<SphereCollider>(c => c.radius = 0.01f))
                .Child("ThumbTip.R", f => f.At(0.05f, 0, 0).With<SphereCollider>(c => c.radius = 0.01f));
        });
        var narration = loop.Get<ChapterController>("Narrator");
        loop.Advance(2.5);
        // Read after the narration has had time to start, so the test checks the difference and
        // needs no fixed starting index.
        var before = narration.indexAudioInsideChapter;

        loop.Get<Interactions.HeldBody>("Hand").holdAt = new Vector3(0, 1, 0);
        loop.Advance(1);
        Assert.True(loop.Get<SnapObject>("Snap").IsRun);
        Assert.Equal(before + 1, narration.indexAudioInsideChapter);

        // Out and in again: no second advance.
        loop.Get<Interactions.HeldBody>("Hand").holdAt = new Vector3(0, 1, 2);
        loop.Advance(0.3);
        loop.Get<Interactions.HeldBody>("Hand").holdAt = new Vector3(0, 1, 0);
        loop.Advance(1);
        Assert.Equal(before + 1, narration.indexAudioInsideChapter);
    }

    [Fact]
    public void The_washing_state_shows_the_first_path_of_the_placed_side_while_running_and_hides_it_once_after()
    {
        var loop = new HeadlessLoop();
        loop.Build(s =>
        {
            s.Node("Pose").With<HandPlacement>(p => { p.hand = "Right"; p.handSide = "Back"; });
            s.Node("Palm1");
            // Back1 starts off and Back2 on, the reverse of what running should give, so both
            // changes can be seen.
            s.Node("Back1").Inactive();
            s.Node("Back2");
            s.Node("Basin").With<Rigidbody>(r => r.isKinematic = true).With<HandWashingState>();
        });
        var state = loop.Get<HandWashingState>("Basin");
        state.states.Add(new State { handWashing = "Palm", paths = { loop.Node("Palm1") } });
        state.states.Add(new State { handWashing = "Back", paths = { loop.Node("Back1"), loop.Node("Back2") } });
        state.handPlacement = loop.Get<HandPlacement>("Pose");
        loop.Frame();
        Assert.True(loop.Node("Back2").ActiveSelf, "nothing is touched before it runs");

        state.running = true;
        // The side "Back" selects the second entry: its first path goes on and its other path off.
        // Palm1 belongs to the entry not selected and keeps its state.
        loop.Frame();
        Assert.Equal((true, false, true), (loop.Node("Back1").ActiveSelf, loop.Node("Back2").ActiveSelf, loop.Node("Palm1").ActiveSelf));

        state.running = false;
        loop.Frame();
        Assert.False(loop.Node("Back1").ActiveSelf);
        // Switched on by hand after the hiding. It survives the next frame because hiding happens
        // when running ends, not in each idle frame.
        loop.Node("Back1").SetActive(true);
        loop.Frame();
        Assert.True(loop.Node("Back1").ActiveSelf, "hidden once, not every frame");

        // A side with no entry shows nothing.
        loop.Get<HandPlacement>("Pose").handSide = "Wrist";
        loop.Node("Back1").SetActive(false);
        state.running = true;
        loop.Frame();
        Assert.False(loop.Node("Back1").ActiveSelf);
        Assert.Null(state.Selected);
    }

    /// <summary>
    /// The comparison is strict: 0.099 counts as near, 0.1 does not. When near, the real hand is on
    /// and the hologram and both renderers are off; otherwise all four are reversed.
    /// </summary>
    [Theory]
    [InlineData(0.099f, true)]
    [InlineData(0.1f, false)] // exactly at the threshold the hologram shows
    [InlineData(0.3f, false)]
    public void The_real_hand_shows_only_while_the_tracked_hand_is_nearer_than_a_tenth_of_a_metre(float distance, bool near)
    {
        var loop = new HeadlessLoop();
        loop.Build(s =>
        {
            // Only x is set, and the anchor is given no position of its own, so the case's number
            // is the distance being compared.
            s.Node("Tracked").At(distance, 0, 0);
            s.Node("Anchor").With<ActiveHand>().Child("Real").Child("Hologram");
            s.Node("Ghost").With<MeshRenderer>();
            s.Node("Physical").With<MeshRenderer>();
        });
        var holo = loop.Get<ActiveHand>("Anchor");
        holo.handPresence = loop.Node("Tracked");
        holo.hand = loop.Node("Real");
        holo.handHologram = loop.Node("Hologram");
        holo.nonPhysicalHand = loop.Get<MeshRenderer>("Ghost");
        holo.physicalHand = loop.Get<MeshRenderer>("Physical");
        loop.Frame();
        Assert.Equal(near, holo.isActive);
        Assert.Equal(near, loop.Node("Real").ActiveSelf);
        Assert.Equal(!near, loop.Node("Hologram").ActiveSelf);
        Assert.Equal(!near, holo.nonPhysicalHand.enabled);
        Assert.Equal(!near, holo.physicalHand.enabled);
    }
}
