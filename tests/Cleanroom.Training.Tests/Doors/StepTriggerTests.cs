/*
 * Checks the trigger volumes that doors and narration steps hang on: what happens as a tagged body
 * enters, stays or leaves, and that a step ends only once. Volume builds the shared scene of a
 * narration, a trigger with the component under test and a walker, and runs it until the first
 * step has begun. Walk then moves the walker in or out and lets time pass, and Advances and Logged
 * read the outcome. Tests that need a kinematic door, an inactive trigger or no narration build
 * their own scene instead. The countdown test stands apart and uses no volume.
 */
using System.Numerics;
using Cleanroom.Doors;
using Cleanroom.Interactions;
using Cleanroom.Narration;
using Cleanroom.Platform;
using Cleanroom.Platform.Animation;
using Cleanroom.Platform.Audio;
using Cleanroom.Platform.Physics;
using Cleanroom.Platform.UI;
using Cleanroom.Training.Tests.Interactions;

namespace Cleanroom.Training.Tests.Doors;

public class StepTriggerTests
{
    /// <summary>
    /// The volume reaches 0.5 m from its centre, so a walker 4 m off is well clear of it.
    /// </summary>
    private static readonly Vector3 VolumeAt = new(0, 1, 0);
    private static readonly Vector3 Away = new(0, 1, 4);

    /// <summary>A trigger volume at (0, 1, 0), 1 m wide, with the component; a held body tagged <paramref name="walkerTag"/> 4 m away; a narration of silent steps that has begun.</summary>
    private static HeadlessLoop Volume<T>(out T component, string walkerTag = "Player", Action<SceneBuilder>? extra = null) where T : Component, new()
    {
        var loop = new HeadlessLoop();
        // Assigned in the build callback and copied to the out parameter afterwards, since a
        // lambda cannot write to an out parameter.
        T built = null!;
        loop.Build(s =>
        {
            var chapter = new Chapter();
            for (var i = 0; i < 6; i++) chapter.listAudioClip.Add(new playAudioElementChapter { nameAudio = $"step {i}" });
            s.Node("Narrator").With<AudioSource>().With<ChapterController>(c => c.listChapter.Add(chapter));
            s.Node("Volume").At(VolumeAt).With<BoxCollider>(b => { b.isTrigger = true; b.size = Vector3.One; }).With(out built);
            s.Node("Walker").Tagged(walkerTag).At(Away)
                .With<Rigidbody>(r => { r.useGravity = false; r.constraints = RigidbodyConstraints.FreezeRotation; })
                .With<BoxCollider>(b => b.size = new Vector3(0.3f, 0.3f, 0.3f))
                .With<HeldBody>();
            // Runs last in the build, so a test's own nodes come after the volume. What the
            // component needs from them is set once this method has returned.
            extra?.Invoke(s);
        });
        component = built;
        // The first step must have begun, or there would be no running step for a trigger to end.
        loop.RunUntil(() => loop.Now > 2.05);
        return loop;
    }

    private static void Walk(HeadlessLoop loop, Vector3 to, double seconds = 0.3)
    {
        // Only sets the target; the body travels while the loop runs, so the time given has to
        // cover the way and the reaction.
        loop.Get<HeldBody>("Walker").holdAt = to;
        loop.Advance(seconds);
    }

    private static int Advances(HeadlessLoop loop) => loop.Get<ChapterController>("Narrator").indexAudioInsideChapter;

    private static int Logged(HeadlessLoop loop, string text) => loop.Log.Entries.Count(e => e.Text == text);

    /// <summary>
    /// The order counts: the animator begins in Closed, the first state, which is how the tests can
    /// tell that nothing was played.
    /// </summary>
    private static AnimatorController Controller() => new()
    {
        layers = { new AnimatorLayer { states = { new AnimatorState("Closed"), new AnimatorState("DoorOpenAnimation"), new AnimatorState("DoorCloseAnimation") } } },
    };

    [Theory]
    [InlineData(false, false, "Closed", "Closed")]
    [InlineData(true, false, "DoorOpenAnimation", "DoorOpenAnimation")]
    [InlineData(true, true, "DoorOpenAnimation", "DoorCloseAnimation")]
    public void A_door_plays_its_open_state_as_the_player_walks_in_and_its_close_state_as_they_leave(bool open, bool close, string inside, string after)
    {
        var loop = Volume<DoorTriggerOpen>(out var trigger, extra: s => s.Node("Door").With<Animator>(a => a.controller = Controller()));
        var door = loop.Get<Animator>("Door");
        // The volume has been running for two seconds by now; the door and flags only have to be
        // set before the walker arrives.
        trigger.Configure(door, open, close);

        Walk(loop, VolumeAt);
        Assert.Equal(1, Logged(loop, "Trigger"));
        Assert.Equal(inside, door.GetCurrentAnimatorStateInfo(0).Name);
        Walk(loop, Away);
        Assert.Equal(after, door.GetCurrentAnimatorStateInfo(0).Name);
    }

    [Fact]
    public void A_double_door_sets_Idle_the_first_time_and_Open_from_then_on()
    {
        var leaves = new AnimatorController
        {
            parameters = { new("Idle", AnimatorControllerParameterType.Bool), new("Open", AnimatorControllerParameterType.Bool) },
            layers = { new AnimatorLayer { states = { new AnimatorState("Rest") } } },
        };
        // Both leaves share one controller, but each animator keeps its own bool values, so each
        // leaf is checked.
        var loop = Volume<RayTrigger>(out var trigger, extra: s =>
        {
            s.Node("LeafA").With<Animator>(a => a.controller = leaves).With<rayAnim>();
            s.Node("LeafB").With<Animator>(a => a.controller = leaves).With<rayAnim>();
        });
        (trigger.rayAnim, trigger.rayAnim2) = (loop.Get<rayAnim>("LeafA"), loop.Get<rayAnim>("LeafB"));
        var (a, b) = (loop.Get<Animator>("LeafA"), loop.Get<Animator>("LeafB"));

        Walk(loop, VolumeAt);
        Assert.True(trigger.PlayerIsHere);
        // The first entry sets Idle only. Leaving and coming back sets Open on both leaves, and
        // leaving again clears it.
        Assert.True(a.GetBool("Idle") && b.GetBool("Idle"));
        Assert.False(a.GetBool("Open") || b.GetBool("Open"));
        Walk(loop, Away);
        Walk(loop, VolumeAt);
        Assert.True(a.GetBool("Open") && b.GetBool("Open"));
        Walk(loop, Away);
        Assert.False(a.GetBool("Open") || b.GetBool("Open"));
        Assert.Equal(2, Logged(loop, "Player In"));
        Assert.Equal(2, Logged(loop, "Player Out"));
    }

    [Fact]
    public void Walking_into_a_step_trigger_ends_the_step_once_and_removes_the_trigger()
    {
        var loop = Volume<TriggerNextAudio>(out var trigger);
        // Taken now because the trigger removes itself; the kept reference can still tell that the
        // node is gone.
        var node = trigger.Node;

        Walk(loop, VolumeAt, 0.2);
        Assert.Equal(1, Logged(loop, "TriggerHere"));
        Assert.False(node.IsAlive);
        // The trigger is already destroyed while the narration has not moved yet. The step ends a
        // little later, so that delay must not depend on the trigger still being there.
        Assert.Equal(0, Advances(loop));
        loop.Advance(0.5);
        Assert.Equal(1, Advances(loop));
        // A second visit finds no trigger and changes nothing.
        Walk(loop, Away);
        Walk(loop, VolumeAt);
        Assert.Equal(1, Advances(loop));
    }

    [Theory]
    [InlineData(typeof(CloseDoorTrigger), false)]
    [InlineData(typeof(CloseDoorTriggerScenario), true)]
    [InlineData(typeof(CloseDoorTriggerScenario2), true)]
    public void The_washed_door_swinging_in_twice_ends_the_step_once_and_scenario_triggers_set_it_closed(Type type, bool snaps)
    {
        // Not built with Volume, since the component type is known only at run time and the door
        // is a kinematic body moved by its position, not by a HeldBody.
        var loop = new HeadlessLoop();
        loop.Build(s =>
        {
            var chapter = new Chapter();
            for (var i = 0; i < 6; i++) chapter.listAudioClip.Add(new playAudioElementChapter { nameAudio = $"step {i}" });
            s.Node("Narrator").With<AudioSource>().With<ChapterController>(c => c.listChapter.Add(chapter));
            s.Node("Volume").At(VolumeAt).With<BoxCollider>(b => { b.isTrigger = true; b.size = Vector3.One; }).Node.AddComponent(type);
            s.Node("Walker").Tagged("WashDoor").At(Away)
                .With<Rigidbody>(r => { r.useGravity = false; r.isKinematic = true; })
                .With<BoxCollider>(b => b.size = new Vector3(0.3f, 0.3f, 0.3f));
        });
        // Fetched by the shared base class, which offers Configure for all three types.
        var trigger = (CloseDoorTriggerBase)loop.Node("Volume").GetComponents<Component>().First(c => c is CloseDoorTriggerBase);
        var door = loop.Node("Walker");
        trigger.Configure(door, new Vector3(0, 1, 0.2f), new Vector3(0, 90, 0));
        loop.RunUntil(() => loop.Now > 2.05);

        // 0.3 m from the centre is inside the volume and differs from the 0.2 given to Configure,
        // so a door found at 0.2 must have been set there by the trigger. CloseDoorTrigger makes
        // no such move, and its position is not checked.
        door.Position = VolumeAt + new Vector3(0, 0, 0.3f);
        loop.Advance(0.1);
        Assert.Equal(1, Logged(loop, "DorrHere"));
        // The trigger switches its node off at the first contact, which is why the second swing is
        // not logged.
        Assert.False(trigger.Node.ActiveSelf);
        if (snaps) Assert.Equal(0.2f, door.Position.Z, 3);
        door.Position = Away;
        loop.Advance(0.2);
        door.Position = VolumeAt;
        // Long enough for the delayed end of the step and for a second one, if there were any.
        loop.Advance(1);
        Assert.Equal(1, Advances(loop));
        Assert.Equal(1, Logged(loop, "DorrHere"));
    }

    [Fact]
    public void A_door_closing_trigger_armed_after_the_door_has_shut_still_ends_the_step()
    {
        var loop = new HeadlessLoop();
        loop.Build(s =>
        {
            var chapter = new Chapter();
            for (var i = 0; i < 6; i++) chapter.listAudioClip.Add(new playAudioElementChapter { nameAudio = $"step {i}" });
            s.Node("Narrator").With<AudioSource>().With<ChapterController>(c => c.listChapter.Add(chapter));
            // Starts inactive with the door edge already inside it, so the contact is there before
            // the trigger is.
            s.Node("Volume").At(VolumeAt).Inactive().With<BoxCollider>(b => { b.isTrigger = true; b.size = Vector3.One; }).With<CloseDoorTrigger>();
            s.Node("Edge").Tagged("WashDoor").At(VolumeAt)
                .With<Rigidbody>(r => { r.useGravity = false; r.isKinematic = true; })
                .With<BoxCollider>(b => b.size = new Vector3(0.1f, 0.1f, 0.1f));
        });
        loop.RunUntil(() => loop.Now > 3);

        // Reached through the scene's roots, while it is still inactive. On being switched on it
        // must report a body that has not moved, or the step would never end.
        loop.Scene.Roots.First(r => r.Name == "Volume").SetActive(true);
        loop.Advance(1);

        Assert.Equal(1, Logged(loop, "DorrHere"));
        Assert.Equal(1, Advances(loop));
    }

    [Fact]
    public void The_hand_area_reports_only_the_named_hand_in_and_out()
    {
        var loop = Volume<AreaManager>(out var area, walkerTag: "LeftHand", extra: s => s.Node("Tracker").With<Cleanroom.Hands.HandsManager>());
        // Set to the other hand first: the walker is tagged LeftHand, so its way in and out must
        // leave both flags untouched.
        area.handTag = "RightHand";
        var tracker = loop.Get<Cleanroom.Hands.HandsManager>("Tracker");

        Walk(loop, VolumeAt);
        Assert.False(tracker.startCount || tracker.startReset);
        Walk(loop, Away);
        // The same body is given the awaited tag while outside the volume, so the next walk counts
        // as a fresh entry.
        loop.Node("Walker").Tag = "RightHand";
        Walk(loop, VolumeAt);
        Assert.True(tracker.startCount);
        // Shows that the flag is renewed while the hand stays inside, not just set once on entry.
        // Code that clears it must expect it back.
        tracker.startCount = false; // the next physics step inside sets it again
        loop.Advance(0.05);
        Assert.True(tracker.startCount);
        Walk(loop, Away, 0.1);
        // Leaving does two things: it ends the count and asks for a reset.
        Assert.False(tracker.startCount);
        Assert.True(tracker.startReset);
    }

    [Fact]
    public void The_countdown_empties_its_image_in_its_time_and_stops()
    {
        var loop = new HeadlessLoop();
        loop.Build(s => s.Node("Canvas").With<Canvas>().Child("Fill", f => f.With<RectTransform>().With<Image>(i => i.imageType = ImageType.Filled))
            .With<TimeController>());
        var countdown = loop.Get<TimeController>("Canvas");
        var image = loop.Get<Image>("Fill");
        countdown.TimerQ = image;

        // Halfway through: the image is about half full at 2.5 s and empty by 5.1 s, which fits a
        // steady countdown of 5 s.
        loop.Advance(2.5);
        Assert.InRange(image.fillAmount, 0.48f, 0.52f);
        loop.Advance(2.6);
        Assert.Equal(0, image.fillAmount);
        Assert.True(countdown.TimeRemaining <= 0);
        // A countdown that still ran would overwrite this value on the next frame; 0.7 surviving a
        // whole second shows that it has stopped.
        image.fillAmount = 0.7f;
        loop.Advance(1);
        Assert.Equal(0.7f, image.fillAmount);
    }

    /// <summary>A step button whose press lock can be switched on.</summary>
    private sealed class LockingButton : Behaviour, IStepButton
    {
        /// <summary>
        /// Flipped by the test and read through Locked, so the lock lasts as long as the test wants
        /// and needs no timer.
        /// </summary>
        public bool locked;

        /// <summary>
        /// Looks on its own node, so the component must sit beside the Button it speaks for.
        /// </summary>
        public Button? Button => GetComponent<Button>();

        public bool Locked => locked;
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void The_lab_door_area_reports_the_door_timed_out_when_the_countdown_ends_with_the_player_still_before_the_door(bool goesThrough, int mistakes)
    {
        var loop = Volume<labDoorTriggerArea>(out var area, extra: s => s.Node("Notice").Inactive());
        area.CanvasNotification = loop.Scene.Roots.First(r => r.Name == "Notice");
        var reported = new List<Cleanroom.Platform.Training.TrainingEvent>();
        // Subscribed before the walk, so no report can be missed.
        Cleanroom.Platform.Training.TrainingEvents.Of(loop.Engine).Subscribe(reported.Add);

        var walked = loop.Now;
        Walk(loop, VolumeAt, 0.2);
        // The target at z = -3 lies beyond the far side of the volume: the player goes through and
        // is no longer before the door when the countdown ends, so nothing is reported.
        if (goesThrough) Walk(loop, new Vector3(0, 1, -3), 1);
        loop.Advance(4);

        var timedOut = reported.Where(e => e.Category == Cleanroom.Platform.Training.TrainingEvents.DoorTimedOut).ToList();
        // The time is counted from before the walk. Arrival falls within the 0.2 s walk, so a
        // countdown of 4 s ends between 4.0 and 4.2.
        Assert.Equal(mistakes, timedOut.Count);
        // 4 s after the arrival, which comes during the walk in.
        Assert.All(timedOut, e => Assert.InRange(e.Time - walked, 4.0, 4.2));
    }

    [Fact]
    public void The_lab_door_button_is_pressable_only_after_the_player_arrives_and_not_while_its_lock_runs()
    {
        var loop = Volume<labDoorTriggerArea>(out var area, extra: s =>
        {
            s.Node("DoorButton").With<Button>().With<LockingButton>();
            s.Node("Zone").Inactive();
            s.Node("Notice").Inactive();
        });
        area.TriggerZone = loop.Scene.Roots.First(r => r.Name == "Zone");
        area.CanvasNotification = loop.Scene.Roots.First(r => r.Name == "Notice");
        var button = loop.Get<Button>("DoorButton");

        // Switched on by hand to show that the area turns it off again while nobody has arrived.
        button.interactable = true;
        loop.Frame();
        Assert.False(button.interactable);

        Walk(loop, VolumeAt, 0.2);
        Assert.Equal(1, Logged(loop, "TriggerTurnOn"));
        Assert.True(button.interactable);
        Assert.True(area.TriggerZone.ActiveSelf);
        Assert.True(area.CanvasNotification.ActiveSelf);

        // While the lock is on, the area must not switch the button back on, although the player
        // has arrived. Once it is lifted, one frame is enough to make the button usable.
        loop.Get<LockingButton>("DoorButton").locked = true;
        button.interactable = false;
        loop.Advance(0.5);
        Assert.False(button.interactable);
        loop.Get<LockingButton>("DoorButton").locked = false;
        loop.Frame();
        Assert.True(button.interactable);

        // A little over 4.2 s since the walk began, so the 4 s countdown is over. The notice and
        // the area are switched off, but the button stays usable.
        loop.Advance(3.5);
        Assert.False(area.CanvasNotification.ActiveSelf);
        Assert.False(area.Node.ActiveSelf);
        Assert.True(button.interactable);
    }

    [Fact]
    public void A_step_trigger_without_a_sequencer_warns_once_naming_its_node_and_field_and_does_nothing()
    {
        var loop = new HeadlessLoop();
        loop.Build(s =>
        {
            s.Node("Volume").At(VolumeAt).With<BoxCollider>(b => { b.isTrigger = true; b.size = Vector3.One; }).With<TriggerNextAudio>();
            // Starts inside the volume with gravity off, so the contact comes without any walking.
            s.Node("Walker").Tagged("Player").At(VolumeAt).With<Rigidbody>(r => r.useGravity = false).With<BoxCollider>();
        });

        loop.Advance(1);

        // Single demands exactly one warning in a full second of contact. The node path and field
        // name in it let a content author find the missing reference.
        var warning = Assert.Single(loop.Log.Entries, e => e.Level == Cleanroom.Platform.LogLevel.Warning);
        Assert.Contains("/Volume", warning.Text);
        Assert.Contains("chapterController", warning.Text);
        // The contact itself is still logged, and only once.
        Assert.Equal(1, Logged(loop, "TriggerHere"));
    }
}
