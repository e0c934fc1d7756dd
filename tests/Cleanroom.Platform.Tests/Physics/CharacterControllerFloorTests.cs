/*
 * Checks that a character controller under gravity rests one skin width above a box floor, whether
 * it stands, walks, carries an object or starts sunk in. Floor builds the scene with a Walker that
 * moves the capsule every frame, and AssertStaysOnTop steps the loop and checks height, grounding
 * and contact sides. The tests vary floor thickness, starting gap, walk and fall speed.
 */
using System.Numerics;
using Cleanroom.Platform.Physics;

namespace Cleanroom.Platform.Tests.Physics;

public class CharacterControllerFloorTests
{
    private const float Skin = 0.08f;

    /// <summary>Moves its character controller each frame by walking speed plus gravity, the way a rig's locomotion does.</summary>
    private sealed class Walker : Behaviour
    {
        public Vector3 walk;
        public bool keepFallSpeedOnGround;
        public float fallSpeed;

        protected override void Update()
        {
            var cc = Node.GetComponent<CharacterController>()!;
            var dt = Time.DeltaTime;
            fallSpeed += PhysicsWorld.Of(Engine).Settings.gravity.Y * dt;
            cc.Move((walk + new Vector3(0, fallSpeed, 0)) * dt);
            // With the speed kept, the downward push grows all through the run. Under standard
            // gravity it passes half a metre per frame after five seconds, several times the
            // thickness of the thin floor.
            if (cc.isGrounded && !keepFallSpeedOnGround) fallSpeed = 0;
        }
    }

    /// <summary>A box floor whose top is at y = 0 and a rig-sized capsule whose bottom starts <paramref name="gap"/> above it.</summary>
    private static HeadlessLoop Floor(float thickness, float gap, Vector3 walk, bool keepFallSpeed)
    {
        var loop = new HeadlessLoop(frameTime: 1f / 90);
        loop.Build(s =>
        {
            s.Node("Floor").At(0, -thickness / 2, 0).With<BoxCollider>(b => b.size = new Vector3(30, thickness, 30));
            // Starting at x = -10 on a floor that reaches from -15 to 15 leaves room for the
            // fastest walk, about 14 m in five seconds.
            s.Node("Rig").At(-10, gap, 0).With<CharacterController>(c =>
            {
                c.height = 1.7f;
                c.radius = 0.25f;
                c.skinWidth = Skin;
                // The centre is at half the height, so the node's own Y is the height of the
                // capsule's bottom.
                c.center = new Vector3(0, 0.85f, 0);
            }).With<Walker>(w =>
            {
                w.walk = walk;
                w.keepFallSpeedOnGround = keepFallSpeed;
            });
        });
        return loop;
    }

    /// <summary>Runs for a few seconds and checks, every frame after the first, that the capsule's bottom rests a skin above the floor and is grounded.</summary>
    private static void AssertStaysOnTop(HeadlessLoop loop)
    {
        var node = loop.Node("Rig");
        var cc = loop.Get<CharacterController>("Rig");
        // Not checked, because a capsule starting at a gap other than the skin needs this frame to
        // be lifted.
        loop.Frame();
        for (var i = 0; i < 5 * 90; i++)
        {
            loop.Frame();
            var gap = node.Position.Y;
            // Allows 5 mm of sinking but only 1 mm of lift, so the bottom must stay between 0.075
            // and 0.081.
            Assert.True(gap >= Skin - 0.005f && gap <= Skin + 0.001f, $"frame {i}: capsule bottom {gap} above the floor, not a skin ({Skin})");
            Assert.True(cc.isGrounded, $"frame {i}: not grounded at {node.Position}");
            // Compared for equality, so a touch at the sides or above fails as well.
            Assert.Equal(CollisionFlags.Below, cc.collisionFlags);
        }
    }

    [Theory]
    [InlineData(0.1f, 0f, false)]
    [InlineData(0.1f, Skin, false)]
    [InlineData(0.1f, 0.03f, false)]
    [InlineData(0.1f, 0f, true)]
    [InlineData(0.1f, Skin, true)]
    [InlineData(1f, 0f, false)]
    [InlineData(1f, Skin, false)]
    public void A_capsule_standing_on_a_floor_under_gravity_stays_a_skin_above_it(float thickness, float gap, bool keepFallSpeed) =>
        AssertStaysOnTop(Floor(thickness, gap, Vector3.Zero, keepFallSpeed));

    [Theory]
    [InlineData(0f, 0.5f)]
    [InlineData(Skin, 1.5f)]
    [InlineData(0f, 3f)]
    [InlineData(Skin, 3f)]
    public void Walking_across_a_thin_floor_keeps_the_capsule_on_top_and_grounded(float gap, float speed)
    {
        var walk = Vector3.Normalize(new Vector3(1, 0, 0.3f)) * speed;
        var loop = Floor(0.1f, gap, walk, keepFallSpeed: false);
        AssertStaysOnTop(loop);
        // The X share of the walk is about 0.96 of the speed, or 4.8 times the speed after five
        // seconds; asking for 4 leaves some slack.
        Assert.True(loop.Node("Rig").Position.X > -10 + speed * 4, "the capsule did not walk");
    }

    [Fact]
    public void An_object_carried_within_the_skin_does_not_push_the_capsule_along()
    {
        var loop = Floor(0.1f, Skin, Vector3.Zero, keepFallSpeed: false);
        // Its near face is 3 cm from the capsule's side, as an object held at the hip would be.
        loop.Build(s => s.Node("Held").At(-10 + 0.25f + 0.03f + 0.05f, 1, 0)
            .With<BoxCollider>(b => b.size = new Vector3(0.1f, 0.1f, 0.1f))
            .With<Rigidbody>(b => b.isKinematic = true));
        // As a child of the rig the box moves with the capsule, so a push away from it would
        // repeat every frame and show up as drift in X or Z.
        loop.Node("Held").SetParent(loop.Node("Rig"), true);
        AssertStaysOnTop(loop);
        var at = loop.Node("Rig").Position;
        Assert.Equal(-10f, at.X, 3);
        Assert.Equal(0f, at.Z, 3);
    }

    [Fact]
    public void A_capsule_sunk_into_a_floor_is_lifted_back_to_a_skin_above_it()
    {
        // The bottom starts 3 cm below the surface of a 10 cm floor, so the one unchecked frame
        // has to raise it by 11 cm.
        var loop = Floor(0.1f, -0.03f, Vector3.Zero, keepFallSpeed: false);
        AssertStaysOnTop(loop);
    }
}
