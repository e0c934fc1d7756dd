/*
 * Runs small headless scenes to check how hands hold a cloth, switch a cutting blade and keep held
 * objects on their layers. Cloth and Cutting build a new loop on every call and the layer tests
 * build their own, so no scene state passes between tests. Most tests set a hand's holdAt or a
 * component's input, let the loop run for a stretch of simulated time, then read flags, node
 * state, the narration index or the log. Frames have to run between a change and its assertion,
 * and the lengths of the waits are chosen around the 1.5 second hold.
 */
using System.Numerics;
using Cleanroom.Hands;
using Cleanroom.Narration;
using Cleanroom.Platform;
using Cleanroom.Platform.Audio;
using Cleanroom.Platform.Interaction;
using Cleanroom.Platform.Physics;
using Cleanroom.Platform.XR;
using Cleanroom.Training.Tests.Interactions;

namespace Cleanroom.Training.Tests.Hands;

public class GrabDetectorTests
{
    /// <summary>
    /// Two units above the hold points and the pack, which sit at height 1, so the small spheres on
    /// the hands touch nothing from here.
    /// </summary>
    private static readonly Vector3 Away = new(0, 3, 0);

    /// <summary>
    /// A narration waiting on its first step; a cloth with a hold point for each hand under its
    /// both-hands detector; the two hands held away from it.
    /// </summary>
    private static HeadlessLoop Cloth(bool withDetector = true)
    {
        var loop = new HeadlessLoop(0.01f);
        loop.Build(s =>
        {
            var chapter = new Chapter();
            // Four steps leave room beyond index 1, so an unwanted second advance would show up as
            // a 2.
            for (var i = 0; i < 4; i++) chapter.listAudioClip.Add(new playAudioElementChapter { nameAudio = $"step {i}" });
            s.Node("Narrator").With<AudioSource>().With<ChapterController>(c => c.listChapter.Add(chapter));
            var cloth = s.Node("Cloth");
            if (withDetector) cloth.With<GrabbingDetect>();
            // The hold sphere (0.05) and the hand sphere (0.03) meet once their centres are within
            // 0.08. The two hold points are 0.4 apart, so one hand can't be in both.
            cloth.Child("LeftHold", h => h.At(-0.2f, 1, 0).With<SphereCollider>(c => { c.radius = 0.05f; c.isTrigger = true; }).With<HandClothDetect>(d => d.handTag = "LeftHand"));
            cloth.Child("RightHold", h => h.At(0.2f, 1, 0).With<SphereCollider>(c => { c.radius = 0.05f; c.isTrigger = true; }).With<HandClothDetect>(d => d.handTag = "RightHand"));
            // Each hand's node name equals its tag: Hold finds the hand by name, while the hold
            // point is given the tag to look for. Without gravity or rotation the body stays where
            // HeldBody puts it.
            foreach (var tag in new[] { "LeftHand", "RightHand" })
                s.Node(tag).Tagged(tag).At(Away).With<Rigidbody>(r => { r.useGravity = false; r.constraints = RigidbodyConstraints.FreezeRotation; })
                    .With<SphereCollider>(c => { c.radius = 0.03f; c.isTrigger = true; }).With<HeldBody>();
        });
        // The narration needs this lead time to reach its first step. Tests that start earlier
        // could not read the index as a count of advances.
        loop.RunUntil(() => loop.Now > 2.05);
        return loop;
    }

    private static void Hold(HeadlessLoop loop, string hand, Vector3 at) => loop.Get<HeldBody>(hand).holdAt = at;

    /// <summary>
    /// The clip index serves as the number of advances because Cloth hands over the narration at
    /// index 0.
    /// </summary>
    private static int Advances(HeadlessLoop loop) => loop.Get<ChapterController>("Narrator").indexAudioInsideChapter;

    [Fact]
    public void Both_hands_on_the_cloth_for_a_second_and_a_half_advance_the_narration_once()
    {
        var loop = Cloth();
        var detector = loop.Get<GrabbingDetect>("Cloth");
        Hold(loop, "LeftHand", new Vector3(-0.2f, 1, 0));
        loop.Advance(0.5);
        // The left hand has a head start of 0.5 s, so the two timers can be told apart: after the
        // next 1.45 s the left has 1.95 s and its flag, the right is just short of 1.5 s. Another
        // 0.1 s takes the right to 1.55 s.
        Hold(loop, "RightHand", new Vector3(0.2f, 1, 0));
        loop.Advance(1.45);
        Assert.True(detector.leftGrab);
        Assert.False(detector.rightGrab);
        loop.Advance(0.1);
        Assert.True(detector.rightGrab);
        // Many frames pass with both flags up, so an advance repeated in each frame would push the
        // index past 1.
        loop.Advance(0.6);
        Assert.Equal(1, Advances(loop));

        // The right hand lets go: its flag clears; holding again does not advance a second time.
        Hold(loop, "RightHand", Away);
        loop.Advance(0.1);
        Assert.False(detector.rightGrab);
        Hold(loop, "RightHand", new Vector3(0.2f, 1, 0));
        // Long enough for the 1.5 s hold plus about a second with both flags up again, in which a
        // second advance would have shown.
        loop.Advance(2.5);
        Assert.True(detector.rightGrab);
        Assert.Equal(1, Advances(loop));
    }

    [Fact]
    public void A_hand_out_of_its_hold_point_before_the_time_starts_counting_again_from_nothing()
    {
        var loop = Cloth();
        var hold = loop.Get<HandClothDetect>("/Cloth/LeftHold");
        Hold(loop, "LeftHand", new Vector3(-0.2f, 1, 0));
        // Two stays of 1.4 s would add up to 2.8 s if the time were kept. The flag is still down
        // after the second one, and comes up only when that stay alone passes 1.5 s, at 1.55 s.
        loop.Advance(1.4);
        Hold(loop, "LeftHand", Away);
        loop.Advance(0.05);
        Assert.Equal(0, hold.HeldFor);
        Hold(loop, "LeftHand", new Vector3(-0.2f, 1, 0));
        loop.Advance(1.4);
        Assert.False(loop.Get<GrabbingDetect>("Cloth").leftGrab);
        loop.Advance(0.15);
        Assert.True(loop.Get<GrabbingDetect>("Cloth").leftGrab);
    }

    [Fact]
    public void Flags_set_by_bound_calls_in_one_frame_advance_once_and_a_missing_partner_does_nothing()
    {
        var loop = Cloth();
        var detector = loop.Get<GrabbingDetect>("Cloth");
        // The flags are set directly, with both hands still away, so the hold points and their
        // timing play no part here.
        detector.LeftGrab(true);
        detector.RightGrab(true);
        loop.Advance(0.6);
        Assert.Equal(1, Advances(loop));
        // One flag drops for a single frame and returns, making the pair complete a second time;
        // the index must still stay at 1.
        detector.LeftGrab(false);
        loop.Frame();
        detector.LeftGrab(true);
        loop.Advance(0.6);
        Assert.Equal(1, Advances(loop));

        // Hold points without a detector above them, and a detector without a narration.
        var bare = Cloth(withDetector: false);
        // The hold point goes on counting with no detector to report to, so HeldFor still passes
        // 1.5 s.
        Hold(bare, "LeftHand", new Vector3(-0.2f, 1, 0));
        bare.Advance(2);
        Assert.True(bare.Get<HandClothDetect>("/Cloth/LeftHold").HeldFor >= 1.5f);
        var alone = new HeadlessLoop();
        // Both flags are up from the start, so the detector reaches the point of advancing with no
        // ChapterController in the scene. The log must hold no errors afterwards.
        alone.Build(s => s.Node("Cloth").With<GrabbingDetect>(d => { d.leftGrab = true; d.rightGrab = true; }));
        alone.Advance(1);
        Assert.Empty(alone.Log.Errors);
    }

    /// <summary>A right hand with its controller, trigger volume, cutting blade (off) and cut controller, and a pack tagged "CanSlice".</summary>
    private static (HeadlessLoop Loop, XRDeviceState Device, SceneNode Blade) Cutting()
    {
        var loop = new HeadlessLoop();
        loop.Build(s =>
        {
            s.Node("RightHand").Tagged("RightHand").At(Away)
                .With<Rigidbody>(r => { r.useGravity = false; r.isKinematic = true; })
                .With<SphereCollider>(c => { c.radius = 0.04f; c.isTrigger = true; })
                .With<XRController>(c => c.controllerNode = XRNode.RightHand)
                .With<HeldBody>()
                .With<HandCutController>()
                .Child("Blade", b => b.Inactive());
            // The hand's sphere is the trigger of the pair, and the tag is what marks this box as
            // something to cut.
            s.Node("Pack").Tagged("CanSlice").At(0, 1, 0).With<BoxCollider>(b => b.size = new Vector3(0.2f, 0.05f, 0.2f));
        });
        // The blade is a node of the same scene, so it can only be looked up and assigned after
        // Build; this happens before the first frame runs.
        loop.Get<HandCutController>("RightHand").Cut = loop.Node("/RightHand/Blade");
        var device = XRInput.Of(loop.Engine).Connect("Right", InputDeviceCharacteristics.Right | InputDeviceCharacteristics.Controller | InputDeviceCharacteristics.HeldInHand);
        loop.Frame();
        return (loop, device, loop.Node("/RightHand/Blade"));
    }

    [Fact]
    public void The_blade_comes_on_with_the_trigger_at_a_pack_stays_on_when_the_trigger_is_let_go_and_goes_off_away_from_it()
    {
        var (loop, device, blade) = Cutting();
        // The trigger goes down first, with no pack in reach, and stays down. Moving the hand into
        // the pack afterwards is then enough to bring the blade on, without a new press.
        device.SetFeatureValue(CommonUsages.triggerButton, true);
        loop.Advance(0.1);
        Assert.False(blade.ActiveSelf);

        Hold(loop, "RightHand", new Vector3(0, 1, 0));
        loop.Advance(0.1);
        // If the line was never logged, the null-conditional gives null and the assertion fails
        // instead of throwing.
        Assert.Equal(LogLevel.Info, loop.Log.First("bag detected")?.Level);
        Assert.True(blade.ActiveSelf);
        device.SetFeatureValue(CommonUsages.triggerButton, false);
        loop.Advance(0.1);
        Assert.True(blade.ActiveSelf);

        Hold(loop, "RightHand", Away);
        loop.Advance(0.1);
        Assert.False(blade.ActiveSelf);
    }

    [Fact]
    public void A_hand_that_holds_something_does_not_cut()
    {
        var (loop, device, blade) = Cutting();
        // Trigger and pack contact are both in place below, so this flag is the one thing keeping
        // the blade off.
        loop.Get<HandCutController>("RightHand").GrabDetect(true);
        Hold(loop, "RightHand", new Vector3(0, 1, 0));
        device.SetFeatureValue(CommonUsages.triggerButton, true);
        loop.Advance(0.2);
        Assert.False(blade.ActiveSelf);
        // The trigger is still down and the hand still in the pack, so clearing the flag brings
        // the blade on with no new press or entry.
        loop.Get<HandCutController>("RightHand").GrabDetect(false);
        loop.Advance(0.05);
        Assert.True(blade.ActiveSelf);
    }

    [Theory]
    [InlineData("CardKey1", "Untagged", 6, 0)]
    [InlineData("Untagged", "Scissor", 0, 7)]
    [InlineData("Untagged", "Untagged", 0, 0)]
    public void What_the_hands_hold_from_the_start_is_kept_on_their_layers_every_frame(string rightTag, string leftTag, int rightLayer, int leftLayer)
    {
        var loop = new HeadlessLoop();
        loop.Build(s =>
        {
            // The child on each object shows that the layer is applied to what hangs below it too.
            s.Node("Card").Tagged(rightTag).With<XRGrabInteractable>().Child("Chip");
            s.Node("Scissors").Tagged(leftTag).With<XRGrabInteractable>().Child("Blade");
            s.Node("RightHand").With<XRDirectInteractor>();
            s.Node("LeftHand").With<XRDirectInteractor>();
            s.Node("Rig").With<HandGrabDetect>();
        });
        var detect = loop.Get<HandGrabDetect>("Rig");
        detect.rHand = loop.Get<XRDirectInteractor>("RightHand");
        detect.lHand = loop.Get<XRDirectInteractor>("LeftHand");
        // The starting objects are assigned before the first frame, and both hands get one even in
        // the untagged case.
        detect.rHand.startingSelectedInteractable = loop.Get<XRGrabInteractable>("Card");
        detect.lHand.startingSelectedInteractable = loop.Get<XRGrabInteractable>("Scissors");
        loop.Frame();
        Assert.Equal([rightLayer, rightLayer, leftLayer, leftLayer], new[] { "Card", "/Card/Chip", "Scissors", "/Scissors/Blade" }.Select(n => loop.Node(n).Layer));

        // A layer changed elsewhere is set back in the next frame; the line written is a debug one.
        loop.Node("/Card/Chip").Layer = 3;
        loop.Node("/Scissors/Blade").Layer = 3;
        loop.Frame();
        Assert.Equal(rightLayer == 6 ? 6 : 3, loop.Node("/Card/Chip").Layer);
        Assert.Equal(leftLayer == 7 ? 7 : 3, loop.Node("/Scissors/Blade").Layer);
        var expected = rightLayer == 6 ? "Card" : leftLayer == 7 ? "Scissors" : null;
        if (expected != null) Assert.All(loop.Log.Entries.Where(e => e.Text == expected), e => Assert.Equal(LogLevel.Debug, e.Level));
        else Assert.DoesNotContain(loop.Log.Entries, e => e.Text is "Card" or "Scissors");
    }

    /// <summary>
    /// The left hand starts with an object tagged "Scissor", which gets layer 7 when the right hand
    /// has a starting object as well. Here the right hand has none, and the scissors stay on layer
    /// 0.
    /// </summary>
    [Fact]
    public void Without_a_right_hand_start_object_nothing_is_layered()
    {
        var loop = new HeadlessLoop();
        loop.Build(s =>
        {
            s.Node("Scissors").Tagged("Scissor").With<XRGrabInteractable>();
            s.Node("LeftHand").With<XRDirectInteractor>();
            s.Node("RightHand").With<XRDirectInteractor>();
            s.Node("Rig").With<HandGrabDetect>();
        });
        var detect = loop.Get<HandGrabDetect>("Rig");
        detect.rHand = loop.Get<XRDirectInteractor>("RightHand");
        detect.lHand = loop.Get<XRDirectInteractor>("LeftHand");
        detect.lHand.startingSelectedInteractable = loop.Get<XRGrabInteractable>("Scissors");
        loop.Frames(2);
        Assert.Equal(0, loop.Node("Scissors").Layer);
    }
}
