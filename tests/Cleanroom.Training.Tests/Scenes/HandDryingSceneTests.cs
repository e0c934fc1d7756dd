using System.Numerics;
using Cleanroom.Hands;
using Cleanroom.Narration;
using Cleanroom.Platform;
using Cleanroom.Platform.Interaction;
using Cleanroom.Platform.Training;
using Cleanroom.Platform.XR;

namespace Cleanroom.Training.Tests.Scenes;

/// <summary>
/// The drying at the end of the hand-washing training, in device terms and game time: the drying
/// cloth held with both hands moves the narration on to its praise, once, and only in its step.
/// </summary>
public sealed class HandDryingSceneTests
{
    private const int DryingStep = 4;

    private static readonly Vector3 Away = new(0.6f, 1.3f, 0.2f);

    private sealed class Scene
    {
        public readonly HeadlessLoop Loop = RepositoryContent.Loop();
        public readonly List<TrainingEvent> Events = new();
        public readonly XRDeviceSimulator Sim;

        public Scene()
        {
            TrainingEvents.Of(Loop.Engine).Subscribe(Events.Add);
            Loop.Load("HandWashing");
            Loop.Advance(0.5);
            Sim = XRDeviceSimulator.Of(Loop.Engine);
            Put(XRNode.LeftHand, Away);
            Put(XRNode.RightHand, Away);
        }

        public HandWashingAudio Narration => Loop.Get<HandWashingAudio>("/Narration");

        public ChapterController Relay => Loop.Get<ChapterController>("/Drying");

        public GrabbingDetect BothHands => Loop.Get<GrabbingDetect>("/DryingCloth");

        public XRGrabInteractable Grab => Loop.Get<XRGrabInteractable>("/DryingCloth");

        /// <summary>The narration as the washing leaves it: the first washing step played, then the drying step.</summary>
        public void ToDrying()
        {
            Narration.PlayChapter(1);
            Loop.Frame();
            Narration.PlayAudio(DryingStep + 1);
            Loop.Frame();
            Assert.Equal("Dry your hands", Narration.StepName);
        }

        /// <summary>Sets a controller where a hand reaches (world space), as a headset's tracking would.</summary>
        public void Put(XRNode hand, Vector3 world)
        {
            var c = Sim.Controller(hand);
            var space = Loop.Node(hand == XRNode.LeftHand ? "/XRRig/Offset/LeftHand" : "/XRRig/Offset/RightHand").Parent!;
            c.SetTrackingPose(Sim.Head, space.InverseTransformPoint(world), c.TrackingRotation(Sim.Head));
        }

        /// <summary>One hand takes the cloth at its pose point and holds it there; the other hand goes onto it.</summary>
        public void HoldWithBoth(XRNode taking)
        {
            var pose = Loop.Node(taking == XRNode.RightHand ? "/DryingCloth/PoseRight" : "/DryingCloth/PoseLeft").Position;
            Put(taking, pose);
            Sim.Controller(taking).grip = 1;
            Loop.Advance(0.2);
            Assert.True(Grab.isSelected, "the cloth was not taken");
            Put(taking == XRNode.RightHand ? XRNode.LeftHand : XRNode.RightHand, Loop.Node("/DryingCloth/Towel").Position);
        }

        public int Count(TrainingEventKind kind) => Events.Count(e => e.Kind == kind);
    }

    [Theory]
    [InlineData(XRNode.RightHand)]
    [InlineData(XRNode.LeftHand)]
    public void Both_hands_on_the_cloth_for_a_second_and_a_half_move_the_narration_on_to_its_praise_once(XRNode taking)
    {
        var s = new Scene();
        s.ToDrying();
        s.HoldWithBoth(taking);

        // The taking hand has been on the cloth longer; the other's 1.5 s decide.
        s.Loop.Advance(1.4);
        Assert.False(s.BothHands.leftGrab && s.BothHands.rightGrab);
        Assert.Equal("Dry your hands", s.Narration.StepName);
        s.Loop.Advance(0.15);
        Assert.True(s.BothHands.leftGrab && s.BothHands.rightGrab);

        // The relay and then the narration each move half a second later.
        Assert.True(s.Loop.RunUntil(() => s.Narration.StepName == "Well done", 1.2), $"the narration stands at {s.Narration.StepName}");
        Assert.Equal(1, s.Count(TrainingEventKind.Finished));

        // Hands kept on the cloth move nothing further: the relay stays on its second step, the narration on its last.
        s.Loop.Advance(3);
        Assert.Equal(1, s.Relay.indexAudioInsideChapter);
        Assert.Equal(DryingStep + 1, s.Narration.indexAudioInsideChapter);
        Assert.Equal(1, s.Count(TrainingEventKind.Finished));
        Assert.False(s.Loop.Node("/DryingCloth/Holds").ActiveSelf);
        Assert.Empty(s.Loop.Log.Errors);
    }

    [Fact]
    public void A_hand_that_leaves_the_cloth_starts_its_time_again()
    {
        var s = new Scene();
        s.ToDrying();
        s.HoldWithBoth(XRNode.RightHand);
        var left = s.Loop.Get<HandClothDetect>("/DryingCloth/Holds/LeftHand");
        s.Loop.Advance(1.4);
        s.Put(XRNode.LeftHand, Away);
        s.Loop.Advance(0.1);
        Assert.Equal(0, left.HeldFor);
        Assert.False(s.BothHands.leftGrab);

        s.Put(XRNode.LeftHand, s.Loop.Node("/DryingCloth/Towel").Position);
        s.Loop.Advance(1.4);
        Assert.False(s.BothHands.leftGrab);
        s.Loop.Advance(1.0);
        Assert.Equal("Dry your hands", s.Narration.StepName);
        Assert.True(s.Loop.RunUntil(() => s.Narration.StepName == "Well done", 1.0), $"the narration stands at {s.Narration.StepName}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Before_its_step_the_cloth_cannot_be_taken_and_hands_on_it_count_nothing(bool washing)
    {
        var s = new Scene();
        if (washing) s.Narration.PlayChapter(1);
        var step = s.Narration.StepName;
        var towel = s.Loop.Node("/DryingCloth/Towel").Position;
        s.Put(XRNode.RightHand, s.Loop.Node("/DryingCloth/PoseRight").Position);
        s.Put(XRNode.LeftHand, towel);
        s.Sim.RightHand.grip = 1;
        s.Loop.Advance(3);
        Assert.False(s.Grab.isSelected);
        Assert.False(s.BothHands.leftGrab || s.BothHands.rightGrab);
        Assert.Equal(0, s.Relay.indexAudioInsideChapter);
        Assert.Equal(step, s.Narration.StepName);

        // The hands still on the cloth when its step comes count from then on.
        s.Sim.RightHand.grip = 0;
        s.Loop.Frame();
        s.ToDrying();
        s.Loop.Advance(1.4);
        Assert.False(s.BothHands.leftGrab || s.BothHands.rightGrab);
        Assert.True(s.Loop.RunUntil(() => s.Narration.StepName == "Well done", 1.5), $"the narration stands at {s.Narration.StepName}");
    }

    [Fact]
    public void The_whole_training_reports_its_six_narrated_steps_in_order_and_finishes_at_the_praise()
    {
        var walkthrough = Walkthrough.Load(RepositoryContent.WalkthroughFile("HandWashing"), "walkthroughs/HandWashing.yaml", out var problems);
        Assert.True(walkthrough != null, string.Join("\n", problems));
        var loop = RepositoryContent.Loop();
        var events = new List<TrainingEvent>();
        TrainingEvents.Of(loop.Engine).Subscribe(events.Add);

        var runner = RepositoryContent.Play(loop, walkthrough);

        Assert.True(runner.Result!.Succeeded, runner.Result.Message);
        Assert.Equal(6, events.Single(e => e.Kind == TrainingEventKind.Started).Value);
        var reached = events.Where(e => e.Kind == TrainingEventKind.StepReached).ToList();
        Assert.Equal(
            new[] { "Palm of the left hand", "Palm of the right hand", "Back of the left hand", "Back of the right hand", "Dry your hands", "Well done" },
            reached.Select(e => e.Text));
        Assert.Equal(new[] { false, false, false, false, false, true }, reached.Select(e => e.Last));
        // Finished comes once, right after the praise is reached, not at the drying.
        var finished = events.FindIndex(e => e.Kind == TrainingEventKind.Finished);
        Assert.Equal(1, events.Count(e => e.Kind == TrainingEventKind.Finished));
        Assert.Equal(events.IndexOf(reached[^1]) + 1, finished);
    }
}
