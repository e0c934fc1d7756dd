/*
 * Checks that keys and the simulated head move, turn and resize the rig. Walker builds a floor and
 * a rig with a character controller, move and snap turn providers, and the driver that fits the
 * capsule to the head. Each test sets the head pose, presses keys, advances frames or seconds, and
 * compares the rig's pose or capsule with worked numbers.
 */
using System.Numerics;
using Cleanroom.Platform.Input;
using Cleanroom.Platform.Interaction;
using Cleanroom.Platform.Physics;
using Cleanroom.Platform.Tests.XR;
using Cleanroom.Platform.XR;

namespace Cleanroom.Platform.Tests.Interaction;

public class LocomotionTests
{
    private static SimulatedRig Walker(float minHeight = 0, float maxHeight = float.PositiveInfinity, Action<SceneBuilder>? more = null) =>
        new(s =>
        {
            // One metre thick and centred at -0.5, so the walking surface is at y = 0.
            s.Node("Floor").At(0, -0.5f, 0).With<BoxCollider>(c => c.size = new Vector3(40, 1, 40));
            more?.Invoke(s);
        }, rig: r => r
            .With<CharacterController>(c =>
            {
                c.radius = 0.2f;
                c.height = 1.7f;
                // Half the height is 0.85, which leaves the capsule's bottom 0.08 above the floor.
                c.center = new Vector3(0, 0.93f, 0);
            })
            .With<ContinuousMoveProvider>()
            .With<SnapTurnProvider>()
            .With<CharacterControllerDriver>(d =>
            {
                d.minHeight = minHeight;
                d.maxHeight = maxHeight;
            }));

    /// <summary>
    /// Yaw 0 walks towards -Z, and -90 is a turn to the right, towards +X. One second covers one
    /// metre.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -1f)]
    [InlineData(-90f, 1f, 0f)]
    public void The_walking_keys_move_the_rig_where_the_head_looks_at_the_move_speed(float yaw, float x, float z)
    {
        var rig = Walker();
        rig.Simulator.Head.yaw = yaw;
        rig.Simulator.Head.pitch = -30; // looking down does not slow the walk
        rig.Loop.Frame();
        var start = rig.Rig.Position;
        rig.Script.Press(Key.W);
        rig.Loop.Advance(1);
        rig.Script.Release(Key.W);
        rig.Loop.Frame();
        var moved = rig.Rig.Position - start;
        moved.Y = 0; // the capsule settles onto the floor as it goes
        Assert.True(Vector3.Distance(new Vector3(x, 0, z), moved) < 0.05f, $"moved {moved}");
    }

    [Fact]
    public void A_wall_stops_the_walk()
    {
        // The wall's near face is at z = -0.5, so a capsule of radius 0.2 stops near -0.3;
        // unhindered it would reach about -1.
        var rig = Walker(more: s => s.Node("Wall").At(0, 1, -0.6f).With<BoxCollider>(c => c.size = new Vector3(4, 2, 0.2f)));
        rig.Script.Press(Key.W);
        rig.Loop.Advance(1);
        Assert.InRange(rig.Rig.Position.Z, -0.35f, 0f);
    }

    [Fact]
    public void The_right_thumbstick_snaps_the_rig_round_the_head_once_per_push_and_again_while_held()
    {
        var rig = Walker();
        // The head stands away from the rig's origin, so a turn about that origin would visibly
        // shift the camera.
        rig.Simulator.Head.position = new Vector3(0.3f, 1.7f, 0.2f);
        rig.Loop.Frame();
        var camera = rig.Camera.Position;
        rig.Script.Press(Key.Space).Press(Key.RightArrow);
        rig.Loop.Frame();
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(1, 0, -1)), rig.Rig.Forward) < 1e-4f, $"facing {rig.Rig.Forward}");
        Assert.True(Vector3.Distance(camera, rig.Camera.Position) < 1e-3f, $"camera {camera} then {rig.Camera.Position}");
        rig.Loop.Advance(0.3);
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(1, 0, -1)), rig.Rig.Forward) < 1e-4f);
        // Now 0.55 s after the push, the second 45 degree turn has come; at 0.3 s it had not.
        rig.Loop.Advance(0.25);
        Assert.True(Vector3.Distance(Vector3.UnitX, rig.Rig.Forward) < 1e-4f, $"facing {rig.Rig.Forward}");

        rig.Script.Release(Key.RightArrow).Press(Key.LeftArrow);
        rig.Loop.Frame();
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(1, 0, -1)), rig.Rig.Forward) < 1e-4f);
    }

    /// <summary>
    /// The rows are a head height within the limits, one raised to the minimum and one cut to the
    /// maximum.
    /// </summary>
    [Theory]
    [InlineData(1.7f, 0f, float.PositiveInfinity, 1.7f)]
    [InlineData(1.7f, 1.8f, 2.5f, 1.8f)]
    [InlineData(1.7f, 0.5f, 1.2f, 1.2f)]
    public void The_driver_fits_the_capsule_to_the_head_between_its_heights_before_a_move(float head, float min, float max, float expected)
    {
        var rig = Walker(min, max);
        rig.Simulator.Head.position = new Vector3(0.1f, head, -0.2f);
        rig.Script.Press(Key.W);
        rig.Loop.Frame();
        var capsule = rig.Rig.GetComponent<CharacterController>()!;
        Assert.Equal(expected, capsule.height, 4);
        Assert.Equal(0.1f, capsule.center.X, 4);
        Assert.Equal(-0.2f, capsule.center.Z, 4);
        // Subtracting half the height leaves the capsule's bottom one skin width above the rig's
        // origin, whatever the height.
        Assert.Equal(expected / 2 + capsule.skinWidth, capsule.center.Y, 4);
    }
}
