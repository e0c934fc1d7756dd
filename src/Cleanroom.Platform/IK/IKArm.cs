using System.Numerics;

namespace Cleanroom.Platform.IK;

/// <summary>One arm of the full-body solver: its three bones, the target the hand reaches for, and how hard.</summary>
[Serializable]
public sealed class IKArm
{
    public SceneNode? upperArm;

    public SceneNode? forearm;

    public SceneNode? hand;

    /// <summary>The hand's origin goes to this node's position and the hand takes its rotation.</summary>
    public SceneNode? target;

    /// <summary>Optional: the elbow bends towards this node.</summary>
    public SceneNode? bendGoal;

    public float positionWeight = 1f;

    public float rotationWeight = 1f;

    internal bool HasBones => upperArm != null && forearm != null && hand != null;

    /// <param name="defaultBend">The elbow's direction from the shoulder when there is no bend goal.</param>
    internal void Solve(Vector3 defaultBend)
    {
        if (target == null || !target.IsAlive || !HasBones) return;
        var bend = bendGoal != null && bendGoal.IsAlive ? bendGoal.Position - upperArm!.Position : defaultBend;
        TwoBoneIK.Solve(upperArm!, forearm!, hand!, target.Position, bend, Math.Clamp(positionWeight, 0f, 1f));
        var w = Math.Clamp(rotationWeight, 0f, 1f);
        if (w > 0) hand!.Rotation = w >= 1 ? target.Rotation : Quaternion.Slerp(hand!.Rotation, target.Rotation, w);
    }
}
