/*
 * Checks that controller trigger and grip values reach animator float parameters. Each test builds
 * animators whose controller declares the expected names, connects simulated devices through
 * XRInput, sets their features and runs a few frames before reading the parameters. HandPresence
 * and HandPresenceTest look for one device by its characteristics and form the names from a side
 * suffix, while HandAnimations serves both hands with fixed names. They differ when a device lacks
 * a feature: HandPresence writes 0, HandAnimations keeps the last value.
 */
using Cleanroom.Hands;
using Cleanroom.Platform;
using Cleanroom.Platform.Animation;
using Cleanroom.Platform.XR;

namespace Cleanroom.Training.Tests.Hands;

public class HandPresenceTests
{
    /// <summary>
    /// Carries more flags than the tests ask for: a component that wants only Left and Controller
    /// must still accept it, so a device matches when it has the requested flags, not when the sets
    /// are equal.
    /// </summary>
    private const InputDeviceCharacteristics LeftController =
        InputDeviceCharacteristics.Left | InputDeviceCharacteristics.Controller | InputDeviceCharacteristics.HeldInHand | InputDeviceCharacteristics.TrackedDevice;

    private const InputDeviceCharacteristics RightController =
        InputDeviceCharacteristics.Right | InputDeviceCharacteristics.Controller | InputDeviceCharacteristics.HeldInHand | InputDeviceCharacteristics.TrackedDevice;

    /// <summary>
    /// Declares just the float parameters a test names, plus one layer with an idle state, so that
    /// nothing but the component under test changes the values.
    /// </summary>
    private static AnimatorController Controller(params string[] floats)
    {
        var c = new AnimatorController();
        foreach (var f in floats) c.parameters.Add(new AnimatorControllerParameter { name = f, type = AnimatorControllerParameterType.Float });
        c.layers.Add(new AnimatorLayer { states = [new AnimatorState("Idle")] });
        return c;
    }

    /// <summary>
    /// The suffix is appended to the parameter name as it is, so an empty side gives names that end
    /// in the underscore.
    /// </summary>
    [Theory]
    [InlineData("Left", "Trigger_Left", "Grip_Left")]
    [InlineData("", "Trigger_", "Grip_")]
    public void The_hand_waits_for_its_controller_then_drives_both_animators_with_trigger_and_grip(string whichHand, string trigger, string grip)
    {
        var loop = new HeadlessLoop();
        var controller = Controller(trigger, grip);
        loop.Build(s =>
        {
            s.Node("Model").With<Animator>(a => a.controller = controller);
            s.Node("Avatar").With<Animator>(a => a.controller = controller);
            s.Node("Hand").With<HandPresence>();
        });
        var presence = loop.Get<HandPresence>("Hand");
        presence.controllerCharacteristics = InputDeviceCharacteristics.Left | InputDeviceCharacteristics.Controller;
        presence.handAnimator = loop.Get<Animator>("Model");
        presence.handAnimator2 = loop.Get<Animator>("Avatar");
        // The side is a non-public field, so it is set by reflection on the base class that
        // declares it. The lookup goes by name: renaming the field makes GetField return null and
        // the test fail here, not at compile time.
        typeof(HandPresenceBase).GetField("WhichHand", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.SetValue(presence, whichHand);
        // The wrong controller comes first, with its trigger pulled to 0.9. If the component took
        // any device it found, the parameter would no longer be 0 after three frames.
        var right = XRInput.Of(loop.Engine).Connect("Right", RightController);
        right.SetFeatureValue(CommonUsages.trigger, 0.9f);
        loop.Frames(3);
        Assert.False(presence.TargetDevice.isValid);
        Assert.Equal(0, presence.handAnimator.GetFloat(trigger));

        // Connecting after the component has already run shows that it goes on searching in later
        // frames and not only at start.
        var left = XRInput.Of(loop.Engine).Connect("Left", LeftController);
        left.SetFeatureValue(CommonUsages.trigger, 0.3f);
        left.SetFeatureValue(CommonUsages.grip, 0.8f);
        loop.Frames(2);
        Assert.Equal("Left", presence.TargetDevice.name);
        foreach (var animator in new[] { presence.handAnimator, presence.handAnimator2 })
        {
            Assert.Equal(0.3f, animator.GetFloat(trigger));
            Assert.Equal(0.8f, animator.GetFloat(grip));
        }

        // A controller that stops giving its grip gives 0; one that goes away is looked for again.
        var bare = XRInput.Of(loop.Engine);
        // The variable holds the input system, not a device. After the disconnect one frame is
        // enough for the stored device to become invalid, which is what sets off a new search.
        bare.Disconnect(left);
        loop.Frame();
        Assert.False(presence.TargetDevice.isValid);
        var again = bare.Connect("Left again", LeftController);
        // Only the trigger is set on the new device. The grip was 0.8 before, so reading 0
        // afterwards shows that a missing feature is written as 0 and not skipped.
        again.SetFeatureValue(CommonUsages.trigger, 0.5f);
        loop.Frames(2);
        Assert.Equal(0.5f, presence.handAnimator.GetFloat(trigger));
        Assert.Equal(0f, presence.handAnimator2.GetFloat(grip));
    }

    [Fact]
    public void The_test_variant_drives_every_animator_of_its_list()
    {
        var loop = new HeadlessLoop();
        var controller = Controller("Trigger_Right", "Grip_Right");
        loop.Build(s =>
        {
            for (var i = 0; i < 3; i++) s.Node("Model" + i).With<Animator>(a => a.controller = controller);
            s.Node("Hand").With<HandPresenceTest>();
        });
        var presence = loop.Get<HandPresenceTest>("Hand");
        presence.controllerCharacteristics = InputDeviceCharacteristics.Right | InputDeviceCharacteristics.Controller;
        // The null at the end stands for an empty slot in the list: it must be passed over without
        // an exception, and the final check leaves it out by taking the first three.
        presence.handAnimators = [.. Enumerable.Range(0, 3).Select(i => loop.Get<Animator>("Model" + i)), null];
        typeof(HandPresenceBase).GetField("WhichHand", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.SetValue(presence, "Right");
        XRInput.Of(loop.Engine).Connect("Right", RightController).SetFeatureValue(CommonUsages.grip, 0.6f);
        loop.Frames(2);
        Assert.All(presence.handAnimators.Take(3), a => Assert.Equal(0.6f, a!.GetFloat("Grip_Right")));
    }

    [Fact]
    public void The_rig_animator_follows_both_controllers_and_keeps_a_value_the_device_does_not_give()
    {
        var loop = new HeadlessLoop();
        loop.Build(s => s.Node("Rig").With<Animator>(a => a.controller = Controller("Grip_LeftHand", "Trigger_LeftHand", "Grip_RightHand", "Trigger_RightHand")).With<HandAnimations>());
        var animator = loop.Get<Animator>("Rig");
        // Runs frames with no controller connected, so the component has to pick up both devices
        // when they appear later.
        loop.Frames(2);
        var left = XRInput.Of(loop.Engine).Connect("Left", LeftController);
        var right = XRInput.Of(loop.Engine).Connect("Right", RightController);
        left.SetFeatureValue(CommonUsages.grip, 0.25f);
        left.SetFeatureValue(CommonUsages.trigger, 0.5f);
        right.SetFeatureValue(CommonUsages.grip, 1f);
        right.SetFeatureValue(CommonUsages.trigger, 0.75f);
        loop.Frames(2);
        // Four different values, one for each side and feature, so that a swap of hands or of grip
        // and trigger can't go unnoticed.
        Assert.Equal([0.25f, 0.5f, 1f, 0.75f], new[] { "Grip_LeftHand", "Trigger_LeftHand", "Grip_RightHand", "Trigger_RightHand" }.Select(animator.GetFloat));

        // The right controller stops reporting its trigger: the parameter keeps its last value.
        var rightAgain = XRInput.Of(loop.Engine);
        rightAgain.Disconnect(right);
        var other = rightAgain.Connect("Right 2", RightController);
        // The replacement device reports a grip but no trigger. The grip moves from 1 to 0.1,
        // which proves that the new device is being read, and so the trigger's 0.75 is a kept
        // value and not a sign of a dead connection.
        other.SetFeatureValue(CommonUsages.grip, 0.1f);
        loop.Frames(3);
        Assert.Equal(0.1f, animator.GetFloat("Grip_RightHand"));
        Assert.Equal(0.75f, animator.GetFloat("Trigger_RightHand"));
    }
}
