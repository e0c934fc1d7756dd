/*
 * Drives Animator components through a headless loop and checks the states they enter, the
 * transforms they write and the warnings they log. A typical test builds a scene, sets parameters
 * or calls Play, steps game time, and then reads the state info or a node. The loop has to run
 * between a change and reading its effect on a state or pose, while parameter values can be read
 * back at once. Door and Carrier build the shared scenes with 0.01 s frames, which keeps the
 * timing error small; the other tests make their own controllers or loops.
 */
using System.Numerics;
using Cleanroom.Platform.Animation;

namespace Cleanroom.Platform.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// The blend is how long, in seconds, the door's transition mixes two states; at 0 it switches
    /// without mixing. The Leaf child is what the rotation track turns.
    /// </summary>
    private static (HeadlessLoop Loop, Animator Animator) Door(float blend = 0f)
    {
        var loop = new HeadlessLoop(frameTime: 0.01f);
        loop.Build(s => s.Node("Door").With<Animator>(a => a.controller = Controllers.Door(blend)).Child("Leaf"));
        return (loop, loop.Get<Animator>("Door"));
    }

    private static (HeadlessLoop Loop, Animator Animator) Carrier()
    {
        var loop = new HeadlessLoop(frameTime: 0.01f);
        loop.Build(s => s.Node("Carrier").With<Animator>(a => a.controller = Controllers.Carrier()));
        return (loop, loop.Get<Animator>("Carrier"));
    }

    [Fact]
    public void A_transition_on_a_bool_runs_the_doors_rotation_track()
    {
        var (loop, door) = Door();
        var leaf = loop.Node("Door/Leaf");
        loop.Frames(10);
        Assert.Equal(0f, Controllers.YawOf(leaf), 3);

        door.SetBool("Open", true);
        loop.Advance(0.5);
        Assert.True(door.GetCurrentAnimatorStateInfo(0).IsName("DoorOpenAnimation"));
        // The leaf opens at 90° per second, so half a second gives about 45°; one frame is worth
        // 0.9°, which the range allows for.
        Assert.InRange(Controllers.YawOf(leaf), 44f, 46f);
        loop.Advance(1.0);
        // By now 1.5 s have passed, more than the swing takes, so the track holds its last angle.
        Assert.Equal(90f, Controllers.YawOf(leaf), 2);

        // Closing swings back and, at its end, drops into the closed state by exit time.
        door.SetBool("Open", false);
        // Slightly more than the one-second swing, which leaves time for the exit-time transition
        // to Closed.
        loop.Advance(1.1);
        Assert.True(door.GetCurrentAnimatorStateInfo(0).IsName("Closed"));
        // Maps the yaw to the range around zero, so that an angle just under 360° counts as almost
        // closed: 359.99 becomes -0.01.
        Assert.Equal(0f, MathUtil.Wrap360(Controllers.YawOf(leaf) + 180) - 180, 2);
    }

    [Fact]
    public void A_blended_transition_mixes_the_two_states_over_its_duration()
    {
        var (loop, door) = Door(blend: 0.5f);
        var leaf = loop.Node("Door/Leaf");
        door.SetBool("Open", true);
        loop.Advance(0.25);

        Assert.True(door.IsInTransition(0));
        Assert.True(door.GetNextAnimatorStateInfo(0).IsName("DoorOpenAnimation"));
        // Nearly halfway through the blend: about half of the opening's 22° at 0.25 s.
        Assert.InRange(Controllers.YawOf(leaf), 9.5f, 12f);
        // The clock of the opening state runs during the blend: 0.75 s after the start the leaf is
        // at about 67.5°, not at the angle for the time since the blend ended.
        loop.Advance(0.5);
        Assert.False(door.IsInTransition(0));
        Assert.InRange(Controllers.YawOf(leaf), 66f, 69f);
    }

    [Fact]
    public void Play_starts_a_state_from_its_beginning_at_once()
    {
        var (loop, door) = Door();
        var leaf = loop.Node("Door/Leaf");
        door.SetBool("Open", true);
        loop.Advance(0.8);
        Assert.InRange(Controllers.YawOf(leaf), 70f, 74f);

        // The state is already playing, so this also shows that Play restarts it instead of being
        // ignored.
        door.Play("DoorOpenAnimation", 0, 0f);
        loop.Frame();
        Assert.Equal(0f, Controllers.YawOf(leaf), 3);
        // Exactly zero: the frame that carries out Play shows the requested time without adding
        // its own 0.01 s.
        Assert.Equal(0f, door.GetCurrentAnimatorStateInfo(0).normalizedTime);
        loop.Advance(0.5);
        Assert.InRange(Controllers.YawOf(leaf), 44f, 46f);

        // The last argument is a fraction of the state's length, not seconds: half of the way from
        // 90° back to 0° is 45°.
        door.Play("DoorCloseAnimation", 0, 0.5f);
        loop.Frame();
        Assert.Equal(45f, Controllers.YawOf(leaf), 2);
    }

    [Fact]
    public void A_disabled_animator_stands_still_and_resumes_where_it_stopped()
    {
        var (loop, carrier) = Carrier();
        var node = loop.Node("Carrier");
        carrier.SetFloat("Speed", 1);
        carrier.SetTrigger("Go");
        loop.Advance(0.5);
        var before = node.LocalPosition.X;
        Assert.InRange(before, 0.45f, 0.52f);

        carrier.enabled = false;
        loop.Advance(1.0);
        // Compared without tolerance, because a disabled animator must not write even a small
        // step.
        Assert.Equal(before, node.LocalPosition.X);

        carrier.enabled = true;
        loop.Advance(0.5);
        // Only enabled time counts: 0.5 s before and 0.5 s after the pause bring X to about 1, and
        // the disabled second adds nothing.
        Assert.InRange(node.LocalPosition.X, 0.95f, 1.02f);
    }

    [Fact]
    public void Triggers_are_used_up_and_exit_times_come_round_in_looping_states()
    {
        var (loop, carrier) = Carrier();
        carrier.SetTrigger("Go");
        // A waiting trigger reads as true through GetBool until a transition uses it up, which the
        // next frame does.
        Assert.True(carrier.GetBool("Go"));
        loop.Frame();
        Assert.True(carrier.GetCurrentAnimatorStateInfo(0).IsName("Run"));
        Assert.False(carrier.GetBool("Go"));

        // Speed is 0 (below 0.1) from the start, but Run leaves only from halfway through a cycle.
        loop.Advance(0.9);
        Assert.True(carrier.GetCurrentAnimatorStateInfo(0).IsName("Run"));
        // Halfway through the cycle falls between 0.9 s and 1.1 s, so this step crosses the exit
        // time while the Speed condition already holds.
        loop.Advance(0.2);
        Assert.True(carrier.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void Parameters_are_reached_by_name_and_by_hash()
    {
        var controller = new AnimatorController
        {
            parameters =
            [
                new("ScreenState", AnimatorControllerParameterType.Int),
                new("DirectionX", AnimatorControllerParameterType.Float),
                new("Palm_Left", AnimatorControllerParameterType.Bool) { defaultBool = true },
            ],
            layers = [new AnimatorLayer { states = [new AnimatorState("Idle")] }],
        };
        var loop = new HeadlessLoop();
        loop.Build(s => s.Node("A").With<Animator>(a => a.controller = controller));
        var a = loop.Get<Animator>("A");

        // The default value holds before the loop has run a single frame.
        Assert.True(a.GetBool("Palm_Left"));
        // The integer is written by hash and read by name, the float the other way round, so both
        // ways must lead to the same stored value.
        a.SetInteger(Animator.StringToHash("ScreenState"), 2);
        a.SetFloat("DirectionX", -0.5f);
        Assert.Equal(2, a.GetInteger("ScreenState"));
        Assert.Equal(-0.5f, a.GetFloat(Animator.StringToHash("DirectionX")));
        Assert.Equal(Animator.StringToHash("ScreenState"), Animator.StringToHash("ScreenState"));
        Assert.NotEqual(Animator.StringToHash("Palm_Left"), Animator.StringToHash("Palm_Right"));
    }

    [Fact]
    public void Unknown_parameters_and_states_are_warned_about_once_and_change_nothing()
    {
        var (loop, door) = Door();
        for (var i = 0; i < 3; i++)
        {
            door.SetBool("Opne", true);
            // This name exists but belongs to a Bool, so the call tests the type check and not the
            // name lookup.
            door.SetFloat("Open", 1);
            door.Play("Ajar");
        }
        Assert.False(door.GetBool("Opne"));
        Assert.False(door.GetBool("Open"));
        loop.Frame();
        Assert.True(door.GetCurrentAnimatorStateInfo(0).IsName("Closed"));
        // Nine bad calls and one read of the unknown name leave three warnings, one for each
        // distinct fault.
        Assert.Equal(3, loop.Log.Warnings.Count());
        Assert.Contains("Animator on /Door: parameter \"Opne\" does not exist", loop.Log.Warnings.Select(w => w.Text));
        Assert.Contains(loop.Log.Warnings, w => w.Text.Contains("\"Open\" is a Bool, not a Float"));
        Assert.Contains(loop.Log.Warnings, w => w.Text.Contains("cannot play state \"Ajar\""));
    }

    [Fact]
    public void An_animator_without_a_controller_says_so_once_when_used()
    {
        var loop = new HeadlessLoop();
        loop.Build(s => s.Node("Timer").With<Animator>());
        var a = loop.Get<Animator>("Timer");
        loop.Frames(2);
        // A missing controller is no fault by itself; the warning comes only when parameters or
        // states are used.
        Assert.Empty(loop.Log.Warnings);

        a.SetInteger("TimerState", 1);
        a.Play("Run");
        Assert.Equal(0, a.GetInteger("TimerState"));
        // Setting, playing and reading share one warning, and the read falls back to 0.
        Assert.Equal("Animator on /Timer: has no controller, so its parameters and states cannot be used", Assert.Single(loop.Log.Warnings).Text);
    }

    [Fact]
    public void Controller_faults_are_reported_with_the_controller_and_its_user()
    {
        var controller = Controllers.Door();
        // Adds three separate faults to the Closed state: a transition to an unknown state, a
        // condition on an unknown parameter, and a track for a node that is not there.
        controller.layers[0].states[0].transitions.Add(new AnimatorTransition("Nowhere", new AnimatorCondition("Open", AnimatorConditionMode.If)));
        controller.layers[0].states[0].transitions.Add(new AnimatorTransition("Closed", new AnimatorCondition("Shut", AnimatorConditionMode.If)));
        controller.layers[0].states[0].tracks.Add(new AnimationTrack("Missing/Hinge", TrackProperty.Position, new Keyframe(0, Vector3.One)));
        var loop = new HeadlessLoop();
        loop.Build(s => s.Node("Door").With<Animator>(a => a.controller = controller).Child("Leaf"));
        // The warnings are read after a frame has run, with no parameter set or state played by
        // the test.
        loop.Frame();

        var texts = loop.Log.Warnings.Select(w => w.Text).ToList();
        Assert.Contains(texts, t => t.Contains("\"Door\" (used by /Door): state \"Closed\" has a transition to unknown state \"Nowhere\""));
        Assert.Contains(texts, t => t.Contains("unknown parameter \"Shut\""));
        Assert.Contains(texts, t => t.Contains("\"Missing/Hinge\" that a track animates is not below /Door"));
        // The rest of the controller still works.
        loop.Get<Animator>("Door").SetBool("Open", true);
        loop.Advance(0.5);
        // Around the expected 45°, with a wider range than in the Door tests, as this loop uses
        // the default frame time.
        Assert.InRange(Controllers.YawOf(loop.Node("Door/Leaf")), 40f, 50f);
    }

    [Fact]
    public void A_second_layer_lays_its_tracks_over_the_first_by_its_weight()
    {
        var controller = new AnimatorController
        {
            layers =
            [
                new AnimatorLayer { states = [new AnimatorState("Base") { tracks = [new AnimationTrack("", TrackProperty.Position, new Keyframe(0, new Vector3(0, 0, 0)))] }] },
                new AnimatorLayer { weight = 0.25f, states = [new AnimatorState("Raise") { tracks = [new AnimationTrack("", TrackProperty.Position, new Keyframe(0, new Vector3(0, 4, 0)))] }] },
            ],
        };
        var loop = new HeadlessLoop();
        // The starting height of 9 is in neither track, so any of it left in the result would
        // show.
        loop.Build(s => s.Node("Arm").At(0, 9, 0).With<Animator>(a => a.controller = controller));
        loop.Frame();
        // The second layer moves the first one's result a quarter of the way to its own: 0 + 0.25
        // × (4 - 0) = 1.
        Assert.Equal(new Vector3(0, 1, 0), loop.Node("Arm").LocalPosition);
    }
}
