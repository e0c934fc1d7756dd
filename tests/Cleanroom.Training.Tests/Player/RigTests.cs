/*
 * Tests the rig parts of the player: swapping between two XR rigs, fading cameras, fitting the
 * body capsule and firing a bullet. Rigs builds the swap scene with the hand outside the switch
 * volume, and a test moves the hand to the origin to set off the swap. The fade, capsule and gun
 * tests build smaller scenes of their own. Components are wired after the build and a frame is run
 * before anything is measured, except in the shot test, which reads the bullets before time moves
 * on.
 */
using System.Numerics;
using Cleanroom.Platform;
using Cleanroom.Platform.Audio;
using Cleanroom.Platform.Interaction;
using Cleanroom.Platform.Physics;
using Cleanroom.Platform.Rendering;
using Cleanroom.Platform.XR;
using Cleanroom.Player;

namespace Cleanroom.Training.Tests.Player;

public class RigTests
{
    /// <summary>
    /// Every part differs from zero and the rotation is not the identity, so a camera left at its
    /// default pose cannot pass for one placed at the eye.
    /// </summary>
    private static readonly Vector3 EyePosition = new(0.1f, 1.6f, -0.2f);
    private static readonly Quaternion EyeRotation = MathUtil.FromEulerDegrees(10, 20, 0);

    /// <summary>Two rigs, a headset, a switch volume and a hand (its body on the root, its collider on a child) beside it.</summary>
    private static HeadlessLoop Rigs(string handTag = SwitchXRPlayer.LeftHandTag, bool sphere = true, bool eyePose = true)
    {
        var loop = new HeadlessLoop(frameTime: 0.01f);
        loop.Build(s =>
        {
            s.Node("Rig1").At(0, 0, 5).Child("Head", h => h.Tagged(Camera.MainCameraTag).At(0, 1.7f, 0).With<Camera>());
            s.Node("Rig1Body");
            s.Node("Rig2").At(10, 0, 0).Inactive();
            // A unit cube at the origin reaches 0.5 along x, so the hand at x = 3 starts well
            // outside. The fade is set to one second to match the sampling time in the swap test.
            s.Node("Switch").With<BoxCollider>(b => { b.isTrigger = true; b.size = Vector3.One; }).With<SwitchXRPlayer>(w => w.fadeDuration = 1);
            // The body is kinematic and free of gravity, so the hand stays exactly where a test
            // puts it.
            s.Node("Hand").At(3, 0, 0).With<Rigidbody>(r => { r.isKinematic = true; r.useGravity = false; })
                .Child("Palm", p =>
                {
                    p.Tagged(handTag);
                    if (sphere) p.With<SphereCollider>(c => c.radius = 0.05f);
                    else p.With<BoxCollider>(b => b.size = new Vector3(0.1f, 0.1f, 0.1f));
                });
        });
        var sw = loop.Get<SwitchXRPlayer>("Switch");
        sw.player1 = loop.Node("Rig1");
        sw.player1_1 = loop.Node("Rig1Body");
        sw.player2 = loop.Scene.Roots.Single(r => r.Name == "Rig2");
        sw.inputSource = XRNode.CenterEye;
        var headset = XRInput.Of(loop.Engine).Connect("Headset", InputDeviceCharacteristics.HeadMounted | InputDeviceCharacteristics.TrackedDevice);
        if (eyePose)
        {
            headset.SetFeatureValue(CommonUsages.centerEyePosition, EyePosition);
            headset.SetFeatureValue(CommonUsages.centerEyeRotation, EyeRotation);
        }
        // Lets the scene start with the hand outside the volume, so that moving it in counts as an
        // entry.
        loop.Frame();
        return loop;
    }

    [Fact]
    public void The_left_hand_swaps_the_rigs_and_the_camera_moves_into_the_new_one_at_the_eye_pose()
    {
        var loop = Rigs();
        var camera = loop.Get<Camera>("Head");
        var rig2 = loop.Scene.Roots.Single(r => r.Name == "Rig2");

        loop.Node("Hand").Position = Vector3.Zero;
        loop.Frames(2);

        Assert.True(loop.Log.Contains("HandTouched"));
        Assert.False(loop.Scene.Roots.Single(r => r.Name == "Rig1").ActiveSelf);
        Assert.False(loop.Scene.Roots.Single(r => r.Name == "Rig1Body").ActiveSelf);
        Assert.True(rig2.ActiveSelf);
        // The camera has to leave the first rig, which is now inactive, or it would be switched
        // off along with it.
        Assert.Same(rig2, camera.Node.Parent);
        // The eye pose is local to the rig: with Rig2 at x = 10, the camera stands at x = 10.1 in
        // the world.
        Assert.True(Vector3.Distance(EyePosition, camera.Node.LocalPosition) < 1e-4f);
        Assert.True(MathF.Abs(Quaternion.Dot(EyeRotation, camera.Node.LocalRotation)) > 0.9999f);
        Assert.True(camera.isActiveAndEnabled);

        // No camera is left active on the first rig, so only the new one fades in, on an S curve.
        var start = loop.Now;
        var alphas = new List<float>();
        // Samples for 1.1 s, slightly longer than the one-second fade, so the last value is the
        // finished one.
        while (loop.Now < start + 1.1)
        {
            loop.Frame();
            alphas.Add(camera.backgroundColor.W);
        }
        Assert.True(alphas[0] < 0.05f);
        Assert.Equal(1f, alphas[^1], 3);
        // Pairs each sample with the next one; the alpha may pause but must not drop.
        Assert.True(alphas.Zip(alphas.Skip(1)).All(p => p.Second >= p.First));
        // The hand has stayed in the volume throughout, and a touch must count once and not once
        // per frame.
        Assert.Equal(1, loop.Log.Count("HandTouched"));
    }

    [Fact]
    public void A_headset_without_an_eye_pose_leaves_the_camera_where_it_was()
    {
        var loop = Rigs(eyePose: false);
        var camera = loop.Get<Camera>("Head");
        var rig1 = loop.Node("Rig1");
        var before = camera.Node.Position;

        loop.Node("Hand").Position = Vector3.Zero;
        loop.Frames(2);

        Assert.True(loop.Log.Contains("HandTouched"));
        Assert.Same(rig1, camera.Node.Parent);
        Assert.Equal(before, camera.Node.Position);
        // The rigs are swapped even without an eye pose; only the camera's move is skipped.
        Assert.False(rig1.ActiveSelf);
    }

    /// <summary>
    /// Each row breaks one condition: a sphere with the wrong tag, then the right tag on a box.
    /// </summary>
    [Theory]
    [InlineData("RightHand", true)]
    [InlineData("LeftHand", false)]
    public void Anything_but_a_sphere_tagged_LeftHand_leaves_the_rigs(string tag, bool sphere)
    {
        var loop = Rigs(tag, sphere);

        loop.Node("Hand").Position = Vector3.Zero;
        loop.Frames(3);

        Assert.False(loop.Log.Contains("HandTouched"));
        Assert.True(loop.Node("Rig1").ActiveSelf);
        Assert.False(loop.Scene.Roots.Single(r => r.Name == "Rig2").ActiveSelf);
    }

    [Fact]
    public void The_cross_fade_turns_the_old_camera_transparent_and_the_new_one_opaque_then_switches_the_old_off()
    {
        var loop = new HeadlessLoop(frameTime: 0.01f);
        loop.Build(s =>
        {
            s.Node("Old").With<Camera>();
            s.Node("New").Inactive().With<Camera>();
            s.Node("Switch").With<SwitchXRPlayer>(w => w.fadeDuration = 2);
        });
        loop.Frame();
        var old = loop.Get<Camera>("Old");
        var fresh = loop.Scene.Roots.Single(r => r.Name == "New").GetComponent<Camera>()!;

        // Starts the fade directly, without a hand or rigs. The routine runs up to its first wait
        // at once, so the starting colours can be checked before any frame.
        loop.Get<SwitchXRPlayer>("Switch").StartRoutine(loop.Get<SwitchXRPlayer>("Switch").FadeCamera(old, fresh));
        Assert.Equal(new Vector4(0, 0, 0, 1), old.backgroundColor);
        Assert.Equal(new Vector4(0, 0, 0, 0), fresh.backgroundColor);
        Assert.True(fresh.Node.ActiveSelf);

        loop.Advance(0.5);
        // A quarter of the way: 3p² − 2p³ = 0.15625.
        Assert.Equal(0.15625f, fresh.backgroundColor.W, 2);
        Assert.Equal(1 - 0.15625f, old.backgroundColor.W, 2);
        // Halfway, p = 0.5 gives 3 × 0.25 − 2 × 0.125 = 0.5.
        loop.Advance(0.5);
        Assert.Equal(0.5f, fresh.backgroundColor.W, 2);

        // Brings the total to 2.1 s, just past the two-second fade, so the step that switches off
        // the old camera has run.
        loop.Advance(1.1);
        Assert.False(old.Node.ActiveSelf);
        Assert.True(fresh.Node.ActiveSelf);
        Assert.Equal(1f, fresh.backgroundColor.W, 2);
    }

    /// <summary>
    /// With a driver the height is clamped: 0.3 rises to 1 and 2.5 drops to 2. Without one the
    /// camera height is used as it is.
    /// </summary>
    [Theory]
    // Camera height, whether the rig has a driver, the driver's range, the capsule height.
    [InlineData(1.7f, true, 1f, 2f, 1.7f)]
    [InlineData(0.3f, true, 1f, 2f, 1f)]
    [InlineData(2.5f, true, 1f, 2f, 2f)]
    [InlineData(0.3f, false, 1f, 2f, 0.3f)]
    [InlineData(2.5f, false, 1f, 2f, 2.5f)]
    public void The_capsule_takes_the_camera_height_within_its_range_and_stands_one_skin_width_up(float cameraHeight, bool withDriver, float min, float max, float expected)
    {
        var loop = new HeadlessLoop();
        loop.Build(s =>
        {
            // The rig is moved, raised and turned, so a centre worked out in world space instead
            // of the rig's own would not match.
            var rig = s.Node("Rig").At(5, 0.5f, 0).Rotated(new Vector3(0, 90, 0))
                .With<CharacterController>(c => c.skinWidth = 0.08f)
                .With<XROrigin>()
                .With<BodyCapsuleFitter>()
                .Child("Camera", c => c.At(0.2f, cameraHeight, -0.1f).With<Camera>());
            if (withDriver) rig.With<CharacterControllerDriver>(d => { d.minHeight = min; d.maxHeight = max; });
        });
        var capsule = loop.Get<CharacterController>("Rig");
        loop.Get<XROrigin>("Rig").cameraNode = loop.Node("Camera");

        loop.Frame();

        Assert.Equal(expected, capsule.height, 4);
        // For a camera at 1.7 the centre height is 0.85 + 0.08 = 0.93, while x and z follow the
        // camera's local offset.
        Assert.True(Vector3.Distance(new Vector3(0.2f, expected / 2 + 0.08f, -0.1f), capsule.center) < 1e-4f, $"centre {capsule.center}");
        // The bottom of the capsule is one skin width above the rig's floor.
        Assert.Equal(0.08f, capsule.center.Y - capsule.height / 2, 4);
    }

    [Fact]
    public void Without_an_XR_origin_the_capsule_is_left_alone()
    {
        var loop = new HeadlessLoop();
        // The camera's height of 1.2 differs from the capsule's 1.8, so a fitter that ran without
        // an origin would show up.
        loop.Build(s => s.Node("Rig").With<CharacterController>(c => { c.height = 1.8f; c.center = new Vector3(0, 0.9f, 0); }).With<BodyCapsuleFitter>()
            .Child("Camera", c => c.At(0, 1.2f, 0).With<Camera>()));

        loop.Frames(2);

        Assert.Equal(1.8f, loop.Get<CharacterController>("Rig").height);
        Assert.Equal(new Vector3(0, 0.9f, 0), loop.Get<CharacterController>("Rig").center);
        Assert.Empty(loop.Log.Errors);
    }

    [Fact]
    public void A_shot_plays_its_sound_sends_the_bullet_out_of_the_muzzle_and_removes_it_after_five_seconds()
    {
        var loop = new HeadlessLoop(frameTime: 0.01f);
        // The bullet is a template kept out of the scene, so the search further down finds just
        // the copies made by firing.
        var bullet = new SceneNode("Bullet");
        bullet.AddComponent<Rigidbody>().useGravity = false;
        bullet.AddComponent<SphereCollider>().radius = 0.01f;
        loop.Build(s => s.Node("Gun").At(0, 1, 0).With<AudioSource>(a => a.clip = new AudioClip("shot", 0.3f))
            .Child("Muzzle", m => m.At(0, 0, -0.3f).Rotated(new Vector3(0, 90, 0))));
        var gun = loop.Node("Gun").AddComponent<FireBullet>();
        gun.bulletObj = bullet;
        gun.frontOfGun = loop.Node("Gun").FindChild("Muzzle");
        loop.Frame();
        var shots = 0;
        Action counted = () => shots++;
        // GunFired is static and outlives this test, so the handler has to come off even when a
        // shot throws. Removing it a second time does nothing.
        FireBullet.GunFired += counted;
        try
        {
            gun.Fire();
            // Unsubscribing between the two shots means one of them is counted, and the second
            // shows that firing works with this listener gone.
            FireBullet.GunFired -= counted;
            gun.Fire();
        }
        finally
        {
            FireBullet.GunFired -= counted;
        }

        Assert.Equal(1, shots);
        Assert.True(loop.Get<AudioSource>("Gun").isPlaying);
        var fired = loop.Engine.FindAll<Rigidbody>().Where(r => r.Node.Name.StartsWith("Bullet", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, fired.Count);
        // Turned a quarter about y, the muzzle's forward (−Z) points along −X.
        Assert.True(Vector3.Distance(new Vector3(-50, 0, 0), fired[0].velocity) < 1e-3f, $"velocity {fired[0].velocity}");
        // No frame has run since the shots, so the bullet is still at the muzzle: the gun's (0, 1,
        // 0) plus the offset (0, 0, -0.3).
        Assert.True(Vector3.Distance(new Vector3(0, 1, -0.3f), fired[0].Node.Position) < 1e-4f);
        loop.Advance(1);
        // At 50 units per second the bullet should be near x = -50 after one second; -40 leaves
        // some margin.
        Assert.True(fired[0].Node.Position.X < -40);
        // Makes 5.1 s in all, just past the five-second life of both bullets.
        loop.Advance(4.1);
        Assert.All(fired, f => Assert.False(f.Node.IsAlive));
    }
}
