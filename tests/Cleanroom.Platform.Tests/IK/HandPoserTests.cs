/*
 * Tests copying finger rotations from a pose hand onto a real hand. Hands builds one hand carrying
 * the poser and three pose roots; a test picks a root, runs a frame, and compares local rotations,
 * mostly through SamePose. The frame is needed after each change, because the assertions read the
 * bones and not the poser's settings.
 */
using System.Numerics;
using Cleanroom.Platform.IK;

namespace Cleanroom.Platform.Tests.IK;

public class HandPoserTests
{
    /// <summary>A hand with an index finger (two joints) and a thumb (one joint), and two pose hands built alike but bent.</summary>
    private static (HeadlessLoop loop, HandPoser poser) Hands()
    {
        var loop = new HeadlessLoop();
        loop.Build(s =>
        {
            // The hand's bones have positions but no rotation, whereas the pose hands below are
            // given rotations and no positions. Either kind of value therefore shows which hand it
            // came from.
            s.Node("Hand").With<HandPoser>()
                .Child("Index1", i => i.At(0, 0, -0.05f).Child("Index2", j => j.At(0, 0, -0.03f)))
                .Child("Thumb1", t => t.At(0.03f, 0, -0.01f));
            s.Node("Fist")
                .Child("Index1", i => i.Rotated(new Vector3(-80, 0, 0)).Child("Index2", j => j.Rotated(new Vector3(-90, 0, 0))))
                .Child("Thumb1", t => t.Rotated(new Vector3(0, 40, 0)));
            s.Node("Point")
                .Child("Index1", i => i.Rotated(new Vector3(-5, 0, 0)).Child("Index2", j => j.Rotated(new Vector3(-5, 0, 0))))
                .Child("Thumb1", t => t.Rotated(new Vector3(0, 60, 0)));
            // One bone, under a name the hand does not have, so it can match a finger by its place
            // among the children but not by name.
            s.Node("Stub").Child("Only", o => o.Rotated(new Vector3(0, 0, 33)));
        });
        return (loop, loop.Get<HandPoser>("Hand"));
    }

    private static void SamePose(HeadlessLoop loop, string pose)
    {
        // Local rotations are compared, so a wrong parent joint does not make its child fail too
        // and the message names the bone at fault.
        foreach (var bone in new[] { "Index1", "Index1/Index2", "Thumb1" })
        {
            var a = loop.Node("Hand").FindChild(bone)!.LocalRotation;
            var b = loop.Node(pose).FindChild(bone)!.LocalRotation;
            Assert.True(MathUtil.Angle(a, b) < 0.01f, $"{bone} of the hand is {MathUtil.Angle(a, b)}° from {pose}");
        }
    }

    [Fact]
    public void Bones_follow_the_pose_root_and_a_new_root_is_followed()
    {
        var (loop, poser) = Hands();
        poser.poseRoot = loop.Node("Fist");
        loop.Frame();
        SamePose(loop, "Fist");
        // Positions stay the hand's own unless asked for.
        Assert.Equal(new Vector3(0, 0, -0.05f), loop.Node("Hand").FindChild("Index1")!.LocalPosition);

        poser.poseRoot = loop.Node("Point");
        loop.Frame();
        SamePose(loop, "Point");

        // The pose hand moving its fingers moves the hand's fingers.
        loop.Node("Point").FindChild("Thumb1")!.LocalRotation = MathUtil.FromEulerDegrees(0, 10, 0);
        // The root itself is unchanged here, so the pose must be read again in each frame instead
        // of being stored when the root is assigned.
        loop.Frame();
        SamePose(loop, "Point");
    }

    [Fact]
    public void A_disabled_poser_leaves_the_fingers_where_they_are()
    {
        var (loop, poser) = Hands();
        poser.poseRoot = loop.Node("Fist");
        loop.Frame();
        poser.enabled = false;
        // Switching the root while disabled tells "keeps its pose" apart from "still follows": a
        // poser still at work would show Point.
        poser.poseRoot = loop.Node("Point");
        loop.Frame();
        SamePose(loop, "Fist");
    }

    [Fact]
    public void Half_weight_turns_halfway_and_a_smaller_pose_hand_poses_only_its_bones()
    {
        var (loop, poser) = Hands();
        poser.poseRoot = loop.Node("Fist");
        poser.weight = 0.5f;
        loop.Frame();
        var index = loop.Node("Hand").FindChild("Index1")!.LocalRotation;
        // From no rotation towards Fist's -80 degrees at weight 0.5 is a turn of 40; the angle
        // carries no sign.
        Assert.Equal(40f, MathUtil.Angle(Quaternion.Identity, index), 0.05f);

        // Half of Fist's 40 degrees, so about 20. Being neither the rest nor the full pose, it
        // shows later that the thumb was left alone and not reset.
        var thumb = loop.Node("Hand").FindChild("Thumb1")!.LocalRotation;
        poser.weight = 1;
        poser.poseRoot = loop.Node("Stub");
        loop.Frame();
        // Index1 takes the 33 degrees of the bone called Only: both are the first child of their
        // parent, so bones are paired by order and not by name.
        Assert.True(MathUtil.Angle(MathUtil.FromEulerDegrees(0, 0, 33), loop.Node("Hand").FindChild("Index1")!.LocalRotation) < 0.01f);
        // Index2 and Thumb1 have no partner in the stub and keep what they had.
        Assert.Equal(thumb, loop.Node("Hand").FindChild("Thumb1")!.LocalRotation);
    }

    [Fact]
    public void Without_a_pose_root_nothing_moves()
    {
        var (loop, _) = Hands();
        loop.Frames(2);
        Assert.Equal(Quaternion.Identity, loop.Node("Hand").FindChild("Index1")!.LocalRotation);
    }
}
