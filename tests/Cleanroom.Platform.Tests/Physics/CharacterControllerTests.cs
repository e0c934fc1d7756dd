/*
 * Drives a capsule CharacterController with Move and checks where it stops, which collision flags
 * it sets and which trigger volumes notice it. Each test builds its own scene through Room and
 * then fetches nodes and components by node name. Move takes effect within the call, so position
 * and flags are read straight after it, while trigger reports are read from a PhysicsProbe once
 * loop.Frame has run.
 */
using System.Numerics;
using Cleanroom.Platform.Physics;

namespace Cleanroom.Platform.Tests.Physics;

public class CharacterControllerTests
{
    /// <summary>A floor, a wall at x = 2 facing -X, a "Player" capsule at the origin and an area trigger ahead of it.</summary>
    private static HeadlessLoop Room()
    {
        var loop = new HeadlessLoop();
        loop.Build(s =>
        {
            s.Node("Floor").At(0, -0.5f, 0).With<BoxCollider>(b => b.size = new Vector3(20, 1, 20));
            s.Node("Wall").At(2.5f, 1, 0).With<BoxCollider>(b => b.size = new Vector3(1, 2, 20));
            s.Node("Area").At(0, 1, -3).With<BoxCollider>(b => { b.isTrigger = true; b.size = new Vector3(2, 2, 1); }).With<PhysicsProbe>();
            s.Node("Player").Tagged("Player").At(0, 0.5f, 0).With<CharacterController>(c =>
            {
                c.height = 1.8f;
                c.radius = 0.3f;
                c.skinWidth = 0.05f;
                c.center = new Vector3(0, 0.95f, 0);
            });
        });
        loop.Frame();
        return loop;
    }

    [Fact]
    public void Falling_onto_the_floor_stands_a_skin_width_above_it_and_is_grounded()
    {
        var loop = Room();
        var cc = loop.Get<CharacterController>("Player");
        // The 30 moves ask for 3 m down against a drop of 0.5 m, so the later ones press on a
        // floor already reached and must still report Below.
        for (var i = 0; i < 30; i++) cc.Move(new Vector3(0, -0.1f, 0));
        Assert.True(cc.isGrounded);
        Assert.Equal(CollisionFlags.Below, cc.collisionFlags);
        // The capsule's bottom is centre - height / 2 = node + 0.05, one skin above the floor at 0.
        Assert.Equal(0f, loop.Node("Player").Position.Y, 3);

        // Rising clears the grounded state within the call; no frame runs before the check.
        cc.Move(new Vector3(0, 0.5f, 0));
        Assert.False(cc.isGrounded);
    }

    [Fact]
    public void Moving_into_a_wall_at_an_angle_slides_along_it()
    {
        var loop = Room();
        var cc = loop.Get<CharacterController>("Player");
        var node = loop.Node("Player");
        node.Position = new Vector3(0, 0, 0);
        // The moves ask for 4 m along X, where 1.65 m is free, and 2 m along Z. X must stop at 2 -
        // 0.3 - 0.05 while Z keeps more than 1.5 m of its travel.
        for (var i = 0; i < 40; i++) cc.Move(new Vector3(0.1f, 0, 0.05f));
        // The wall's face is at x = 2; the capsule's side stays about radius + skin away from it.
        Assert.InRange(node.Position.X, 2 - 0.3f - 0.06f, 2 - 0.3f - 0.04f);
        Assert.True(node.Position.Z > 1.5f, $"did not slide: {node.Position}");
        Assert.True((cc.collisionFlags & CollisionFlags.Sides) != 0);
    }

    [Fact]
    public void Trigger_volumes_see_the_capsule_walk_in_and_out()
    {
        var loop = Room();
        var cc = loop.Get<CharacterController>("Player");
        var area = loop.Get<PhysicsProbe>("Area");
        // 90 moves of 0.08 m cover 7.2 m. The area spans z = -2.5 to -3.5, so with the 0.3 m
        // radius the capsule overlaps it from about -2.2 to -3.8, some 20 frames, and then leaves
        // it.
        for (var i = 0; i < 90; i++)
        {
            cc.Move(new Vector3(0, -0.01f, -0.08f));
            loop.Frame();
        }
        Assert.Equal(1, area.Count("TriggerEnter:Player"));
        Assert.Equal(1, area.Count("TriggerExit:Player"));
        Assert.True(area.Count("TriggerStay:Player") > 5);
    }

    [Fact]
    public void Height_and_centre_changed_at_run_time_reshape_the_capsule()
    {
        var loop = Room();
        var cc = loop.Get<CharacterController>("Player");
        var node = loop.Node("Player");
        node.Position = Vector3.Zero;
        // Shorter capsule, its bottom still a skin above the rig's floor.
        cc.height = 1.2f;
        // The capsule extends both ways from its centre, so a new height needs a new centre to
        // keep the bottom in place: 0.65 - 0.6 = 0.05.
        cc.center = new Vector3(0, 0.6f + cc.skinWidth, 0);
        loop.Frame();
        var b = cc.bounds;
        Assert.Equal(1.2f, b.size.Y, 3);
        Assert.Equal(cc.skinWidth, b.min.Y, 3);
    }

    [Fact]
    public void A_capsule_that_grows_into_a_volume_overhead_enters_it_without_moving()
    {
        var loop = Room();
        var cc = loop.Get<CharacterController>("Player");
        loop.Node("Player").Position = Vector3.Zero;
        loop.Build(s => s.Node("Lamp").At(0, 2.2f, 0).With<BoxCollider>(b => { b.isTrigger = true; b.size = new Vector3(1, 0.2f, 1); }).With<PhysicsProbe>());
        var lamp = loop.Get<PhysicsProbe>("Lamp");
        // Long enough for the resting capsule's body to fall asleep.
        loop.Advance(2);
        Assert.Empty(lamp.Journal);

        // The lamp's underside is at 2.1 and the capsule's top starts at 1.85. The fifth growth
        // brings the top to about 2.10 and the sixth to 2.15, so the enter must come from the
        // reshaping alone.
        for (var i = 0; i < 10; i++)
        {
            cc.height += 0.05f;
            cc.center = new Vector3(0, cc.height / 2 + cc.skinWidth, 0);
            loop.Frame();
        }
        Assert.Equal(1, lamp.Count("TriggerEnter:Player"));
    }
}
