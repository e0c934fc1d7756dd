/*
 * Tests for what starts hand washing, and for a detector that lacks its narration. Station places
 * a hand and an activation collider apart, with the narration and the hand's detector supplied by
 * the test. Touch brings the collider to the hand and takes it away again, so each call makes a
 * fresh entry. Tests repeat the touch to show that it counts once until the washing is armed
 * again.
 */
using System.Numerics;
using Cleanroom.Hands;
using Cleanroom.Interactions;
using Cleanroom.Narration;
using Cleanroom.Platform;
using Cleanroom.Platform.Audio;
using Cleanroom.Platform.Physics;

namespace Cleanroom.Training.Tests.Interactions;

public class HandSprayTests
{
    private static readonly Vector3 HandAt = new(0, 1, 0);

    /// <summary>A hand (a trigger box) and the station's activation collider held 2 m away.</summary>
    private static HeadlessLoop Station(string handTag, Action<SceneBuilder> narration, Action<NodeBuilder> onHand)
    {
        var loop = new HeadlessLoop();
        loop.Build(s =>
        {
            narration(s);
            var hand = s.Node("Hand").Tagged(handTag).At(HandAt).With<BoxCollider>(b => { b.isTrigger = true; b.size = new Vector3(0.2f, 0.2f, 0.2f); });
            onHand(hand);
            s.Node("Activator").Tagged("ActivateCollider").At(0, 1, 2)
                .With<Rigidbody>(r => { r.useGravity = false; r.constraints = RigidbodyConstraints.FreezeRotation; })
                .With<BoxCollider>(b => b.size = new Vector3(0.1f, 0.1f, 0.1f))
                .With<HeldBody>();
        });
        loop.RunUntil(() => loop.Now > 2.05);
        return loop;
    }

    private static void Touch(HeadlessLoop loop)
    {
        // The collider moves rather than the hand. Taking it back 2 m ends the contact, without
        // which the next Touch would be no new entry, and the 0.8 s leaves time for delayed
        // effects.
        loop.Get<HeldBody>("Activator").holdAt = HandAt;
        loop.Advance(0.3);
        loop.Get<HeldBody>("Activator").holdAt = new Vector3(0, 1, 2);
        loop.Advance(0.8);
    }

    private static void Chapter(SceneBuilder s)
    {
        var chapter = new Chapter();
        for (var i = 0; i < 6; i++) chapter.listAudioClip.Add(new playAudioElementChapter { nameAudio = $"step {i}" });
        s.Node("Narrator").With<AudioSource>().With<ChapterController>(c => c.listChapter.Add(chapter));
        s.Node("Tracker").With<HandsManager>(h => h.hand = WhichHand.Right);
    }

    [Theory]
    [InlineData("LeftHand", WhichHand.Left)]
    [InlineData("RightHand", WhichHand.Right)]
    [InlineData("Untagged", WhichHand.Right)]
    public void The_activation_collider_starts_washing_with_the_hand_it_reaches_once(string tag, WhichHand first)
    {
        var loop = Station(tag, Chapter, h => h.With<Spray>());
        var tracker = loop.Get<HandsManager>("Tracker");
        // Starts from the opposite hand, so a match afterwards must come from the touch.
        tracker.hand = first == WhichHand.Left ? WhichHand.Right : WhichHand.Left;

        Touch(loop);
        Touch(loop);

        Assert.True(tracker.startWashing);
        Assert.Equal(first, tracker.hand);
        Assert.Equal(1, loop.Get<ChapterController>("Narrator").indexAudioInsideChapter);

        // Arms the spray again; without this call the second touch above changed nothing.
        tracker.TurnOnHandWashing();
        Touch(loop);
        Assert.Equal(2, loop.Get<ChapterController>("Narrator").indexAudioInsideChapter);
    }

    [Fact]
    public void The_hand_washing_chapter_starts_once_while_washing_runs_and_again_after_the_manager_re_arms()
    {
        var loop = Station("RightHand", s =>
        {
            var chapters = new[] { new HandWashingChapter(), new HandWashingChapter() };
            foreach (var c in chapters)
                for (var i = 0; i < 3; i++) c.listAudioClip.Add(new playAudioElementHandWashingChapter { nameAudio = $"step {i}" });
            s.Node("Narrator").With<AudioSource>().With<HandWashingAudio>(h => h.listChapter.AddRange(chapters));
            s.Node("Manager").With<HandWashingManager>();
        }, h => h.With<SprayDetect>(d => d.handWashingChapter = 2));
        // The detector asks for chapter 2 and the narration ends up at index 1, so the detector
        // counts chapters from one.
        var narration = loop.Get<HandWashingAudio>("Narrator");
        var manager = loop.Get<HandWashingManager>("Manager");

        Touch(loop);
        Assert.True(manager.running);
        Assert.Equal(1, narration.indexChapter);
        // Moving to the last step by hand makes a restart visible: it would set the index back to
        // 0.
        narration.indexAudioInsideChapter = 2;
        Touch(loop);
        Assert.Equal(2, narration.indexAudioInsideChapter);

        // Clearing the running flag is what lets the next touch restart the chapter and set the
        // flag again.
        new EventList().Add(manager, "IsRunnig", false).Invoke();
        Touch(loop);
        Assert.Equal(0, narration.indexAudioInsideChapter);
        Assert.True(manager.running);
    }

    [Fact]
    public void A_detector_without_its_sequencer_warns_once_and_advances_nothing()
    {
        var bench = SprayBench.Of(typeof(ClothSprayDetect), withNarration: false);
        // The detector is hit by particles and by an impact collider, yet a single warning may
        // result. It must name the component, its node and the missing reference.
        bench.Particles.Play();
        bench.Impacts.Instantiate();
        bench.Loop.Advance(1.5);

        var warning = Assert.Single(bench.Loop.Log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Contains("ClothSprayDetect on /Target", warning.Text);
        Assert.Contains("chapterController", warning.Text);
        Assert.Equal(0, bench.LogCount("Spray detected!!!"));
    }
}
