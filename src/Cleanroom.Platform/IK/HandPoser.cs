namespace Cleanroom.Platform.IK;

/// <summary>
/// While enabled, the bones below its node (the hand's finger bones) take the local rotations
/// of the bones below <see cref="poseRoot"/>, matched in depth-first order (parent before
/// children), so a pose hand built like the hand poses it. It runs in the IK pass after the
/// full-body solvers, so the fingers sit posed on the solved hand. Without a pose root it does
/// nothing; with differently built hands, only the bones up to the shorter count are posed.
/// </summary>
public sealed class HandPoser : Behaviour
{
    /// <summary>The pose hand's root; the bones below it give the pose.</summary>
    public SceneNode? poseRoot;

    /// <summary>How far (0 to 1) the bones turn to the pose.</summary>
    public float weight = 1f;

    /// <summary>How far (0 to 1) the bones also take the pose's local positions (finger lengths).</summary>
    public float localPositionWeight;

    private readonly List<SceneNode> bones = new();
    private readonly List<SceneNode> poseBones = new();

    protected override void OnEnable() => IKPass.Of(Engine).Add(this);

    protected override void OnDisable() => IKPass.Of(Engine).Remove(this);

    internal void Apply()
    {
        var w = Math.Clamp(weight, 0f, 1f);
        if (poseRoot == null || !poseRoot.IsAlive || poseRoot == Node || w <= 0) return;
        // Gathered afresh each time (into kept lists), so that a changed pose root or hand is simply followed.
        bones.Clear();
        poseBones.Clear();
        Below(Node, bones);
        Below(poseRoot, poseBones);
        var pw = Math.Clamp(localPositionWeight, 0f, 1f);
        var count = Math.Min(bones.Count, poseBones.Count);
        for (var i = 0; i < count; i++)
        {
            var bone = bones[i];
            var pose = poseBones[i];
            bone.LocalRotation = w >= 1 ? pose.LocalRotation : System.Numerics.Quaternion.Slerp(bone.LocalRotation, pose.LocalRotation, w);
            if (pw > 0) bone.LocalPosition = System.Numerics.Vector3.Lerp(bone.LocalPosition, pose.LocalPosition, pw);
        }
    }

    // Walked by index: the pass runs every frame, and an enumerator over the children would be made each time.
    private static void Below(SceneNode node, List<SceneNode> into)
    {
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            into.Add(children[i]);
            Below(children[i], into);
        }
    }
}
