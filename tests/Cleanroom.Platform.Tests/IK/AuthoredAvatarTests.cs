/*
 * Checks that a scene written as YAML text brings up arm solving, finger posing and path riding
 * without any wiring in code. The single test puts the scene into a content folder, loads it by
 * name into a headless loop and advances time. It then reads nodes and components back by their
 * paths. Loading has to come first and log no errors, because the later lookups depend on the node
 * tree it builds.
 */
using System.Numerics;
using Cleanroom.Platform.Geometry;
using Cleanroom.Platform.IK;
using Cleanroom.Platform.Tests.Content;

namespace Cleanroom.Platform.Tests.IK;

/// <summary>The solver, the hand poser and a path animator as a scene file sets them up.</summary>
public class AuthoredAvatarTests
{
    /// <summary>
    /// Local offsets add up to a rest pose that fits the targets: pelvis 1 + chest 0.4 + head 0.3
    /// gives the 1.7 of HeadTarget. The shoulder ends up at (-0.2, 1.55, 0), about 0.40 from
    /// LeftTarget, within reach of bones 0.3 and 0.25 long.
    /// </summary>
    private const string Scene = """
        nodes:
          - name: Rig
            children:
              - { name: HeadTarget, position: [0, 1.7, 0] }
              - { name: LeftTarget, position: [-0.3, 1.3, -0.3], rotation: [0, 0, 90] }
              - name: Fist
                children:
                  - { name: Index, rotation: [-80, 0, 0] }
          - name: Avatar
            components:
              - type: FullBodyIK
                headTarget: /Rig/HeadTarget
                pelvis: /Avatar/Pelvis
                head: /Avatar/Pelvis/Chest/Head
                leftArm:
                  upperArm: /Avatar/Pelvis/Chest/Arm
                  forearm: /Avatar/Pelvis/Chest/Arm/Forearm
                  hand: /Avatar/Pelvis/Chest/Arm/Forearm/Hand
                  target: /Rig/LeftTarget
            children:
              - name: Pelvis
                position: [0, 1, 0]
                children:
                  - name: Chest
                    position: [0, 0.4, 0]
                    children:
                      - { name: Head, position: [0, 0.3, 0] }
                      - name: Arm
                        position: [-0.2, 0.15, 0]
                        children:
                          - name: Forearm
                            position: [-0.3, 0, 0]
                            children:
                              - name: Hand
                                position: [-0.25, 0, 0]
                                components:
                                  - type: HandPoser
                                    poseRoot: /Rig/Fist
                                children:
                                  - { name: Index, position: [0, 0, -0.05] }
          - name: Rail
            components:
              - type: PathCreator
                kind: Bezier
                points: [[0, 0, 0], [0, 0, -1], [1, 0, -2], [2, 0, -2]]
          - name: Cart
            components:
              - type: PathAnimator
                path: /Rail
                speed: 0.5
                endOfPathInstruction: Stop
        """;

    [Fact]
    public void An_authored_avatar_reaches_poses_and_rides()
    {
        using var folder = new ContentFolder(("build.yaml", "scenes: [Avatar]\n"), ("scenes/Avatar.yaml", Scene));
        var loop = folder.Loop();
        loop.Load("Avatar");
        Assert.Empty(loop.Log.Errors);

        loop.Advance(1);

        var ik = loop.Get<FullBodyIK>("/Avatar");
        // The path string in the scene must resolve to the very node in the tree, hence the
        // identity check.
        Assert.Same(loop.Node("/Avatar/Pelvis/Chest/Arm/Forearm"), ik.leftArm.forearm);
        Assert.True(Vector3.Distance(loop.Node("/Rig/LeftTarget").Position, loop.Node("/Avatar/Pelvis/Chest/Arm/Forearm/Hand").Position) < 0.001f);
        var index = loop.Node("/Avatar/Pelvis/Chest/Arm/Forearm/Hand/Index");
        // The hand's own Index is authored without a rotation, so the -80 degrees must have come
        // from the Index under Fist.
        Assert.True(MathUtil.Angle(MathUtil.FromEulerDegrees(-80, 0, 0), index.LocalRotation) < 0.01f);

        var cart = loop.Get<PathAnimator>("/Cart");
        Assert.Equal(0.5f, cart.distanceTravelled, 0.01f);
        var rail = loop.Get<PathCreator>("/Rail").path;
        Assert.True(Vector3.Distance(rail.GetPointAtDistance(0.5f), loop.Node("/Cart").Position) < 1e-3f);
        // Ten more seconds at speed 0.5 would bring the distance to 5.5. The curve cannot be
        // longer than its control polygon, 1 + 1.41 + 1 = 3.41, so Stop has to hold the cart at
        // the last point.
        loop.Advance(10);
        Assert.True(Vector3.Distance(new Vector3(2, 0, -2), loop.Node("/Cart").Position) < 1e-3f);
    }
}
