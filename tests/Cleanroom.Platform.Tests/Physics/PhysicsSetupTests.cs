/*
 * Loads a scene from YAML content and checks that its PhysicsSetup component makes the listed
 * layer pairs ignore each other. Two equal boxes fall towards one floor: Held is on an ignored
 * layer and drops through, while Plain lands. An invalid pair sits in the same list to show that
 * it is reported without spoiling the valid one.
 */
using Cleanroom.Platform.Physics;
using Cleanroom.Platform.Tests.Content;

namespace Cleanroom.Platform.Tests.Physics;

public class PhysicsSetupTests
{
    [Fact]
    public void Content_sets_the_layers_that_pass_through_each_other()
    {
        using var folder = new ContentFolder(
            ("build.yaml", "scenes: [S]\n"),
            ("scenes/S.yaml", """
                nodes:
                  - name: Physics
                    components:
                      - type: PhysicsSetup
                        ignoredLayerPairs:
                          - { a: 6, b: 8 }
                          - { a: 7, b: 40 }
                  - name: Floor
                    layer: 8
                    components:
                      - { type: BoxCollider, size: [10, 1, 10] }
                  - name: Held
                    layer: 6
                    position: [-1, 2, 0]
                    components:
                      - Rigidbody
                      - { type: BoxCollider, size: [0.2, 0.2, 0.2] }
                  - name: Plain
                    position: [1, 2, 0]
                    components:
                      - Rigidbody
                      - { type: BoxCollider, size: [0.2, 0.2, 0.2] }
                """));
        var loop = new HeadlessLoop();
        ContentLibrary.Attach(loop.Engine, folder.Dir, new[] { typeof(Engine).Assembly });
        loop.Load("S");
        loop.Advance(2);

        Assert.True(loop.Node("Held").Position.Y < -1, $"the held-layer box stands at {loop.Node("Held").Position}");
        // The floor has no position, so its 1 m height is centred on 0 and its top is at 0.5; a
        // 0.2 m box rests with its centre at 0.6.
        Assert.InRange(loop.Node("Plain").Position.Y, 0.55f, 0.65f);
        // Layers run from 0 to 31, so 40 is out of range. Single also checks that loading logged
        // no other error.
        Assert.Equal("PhysicsSetup on /Physics: layers 7 and 40 are not both between 0 and 31; the pair is left out", Assert.Single(loop.Log.Errors).Text);
        Assert.True(PhysicsWorld.Of(loop.Engine).Settings.GetIgnoreLayerCollision(6, 8));
    }
}
