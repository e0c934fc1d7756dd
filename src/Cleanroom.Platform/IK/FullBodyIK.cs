using System.Numerics;
using Cleanroom.Platform.Geometry;

namespace Cleanroom.Platform.IK;

/// <summary>
/// The avatar's full-body solver for a tracked head and two tracked hands. The body follows the
/// head: the pelvis turns once the view is more than <see cref="maxBodyAngle"/> away from the
/// body's facing, the spine bones take a share of the head's turn, the head takes its target's
/// rotation and the pelvis moves so that the head sits on its target. Then each arm reaches its
/// target with two-bone IK. The body is placed right after the animators have posed the
/// skeleton and before their foot and hand IK goals are read and applied, so feet put on the
/// floor stay there however the pelvis moved; the arms reach right after the body. Its node is the
/// avatar's root, whose forward is the body's facing at rest.
/// </summary>
public sealed class FullBodyIK : Behaviour
{
    public SceneNode? headTarget;

    public SceneNode? pelvis;

    public SceneNode? spine;

    public SceneNode? chest;

    public SceneNode? neck;

    public SceneNode? head;

    public IKArm leftArm = new();

    public IKArm rightArm = new();

    public IKLeg leftLeg = new();

    public IKLeg rightLeg = new();

    /// <summary>How far (0 to 1) the pelvis moves to bring the head onto its target.</summary>
    public float bodyPositionWeight = 1f;

    /// <summary>How far (0 to 1) the head turns to its target's rotation.</summary>
    public float headRotationWeight = 1f;

    /// <summary>The share (0 to 1) of the head's turn that the spine, chest and neck take together, roughly.</summary>
    public float spineBend = 0.5f;

    /// <summary>Degrees the view may turn from the body's facing before the pelvis turns along.</summary>
    public float maxBodyAngle = 45f;

    /// <summary>Put the bones back in their authored pose at the start of every frame, so that without an animator the result does not build up.</summary>
    public bool fixTransforms = true;

    private readonly List<(SceneNode node, Vector3 position, Quaternion rotation)> restPose = new();
    private readonly SceneNode?[] restBones = new SceneNode?[17];
    private readonly SceneNode?[] spineBones = new SceneNode?[3];
    private bool captured;
    private bool warnedArms;

    protected override void OnEnable() => IKPass.Of(Engine).Add(this);

    protected override void OnDisable() => IKPass.Of(Engine).Remove(this);

    internal void RestorePose()
    {
        if (!fixTransforms) return;
        if (RestPoseOutdated())
        {
            CaptureRestPose();
            return;
        }
        foreach (var (node, position, rotation) in restPose)
        {
            if (!node.IsAlive) continue;
            node.LocalPosition = position;
            node.LocalRotation = rotation;
        }
    }

    /// <summary>
    /// The pelvis, spine and head, then the arms on the body as placed; the IK pass calls it after
    /// the animators' evaluation and before their IK goals.
    /// </summary>
    internal void Solve()
    {
        if (fixTransforms && RestPoseOutdated()) CaptureRestPose();
        var bodyRotation = Node.Rotation;
        if (headTarget != null && headTarget.IsAlive && head != null && head.IsAlive) bodyRotation = SolveBody(bodyRotation);
        WarnArmsOnce();
        // Elbows hang down and a little back and out from the shoulder.
        leftArm.Solve(Vector3.Transform(new Vector3(-0.3f, -1f, 0.5f), bodyRotation));
        rightArm.Solve(Vector3.Transform(new Vector3(0.3f, -1f, 0.5f), bodyRotation));
    }

    private Quaternion SolveBody(Quaternion bodyRotation)
    {
        var goal = headTarget!.Rotation;
        if (pelvis != null && pelvis.IsAlive)
        {
            var view = Flat(headTarget.Forward);
            var facing = Flat(Vector3.Transform(-Vector3.UnitZ, bodyRotation));
            if (view.LengthSquared() > 0 && facing.LengthSquared() > 0)
            {
                var angle = MathF.Atan2(Vector3.Dot(Vector3.Cross(facing, view), Vector3.UnitY), Vector3.Dot(facing, view));
                var excess = MathF.Abs(angle) - Math.Max(maxBodyAngle, 0f) * MathUtil.Deg2Rad;
                if (excess > 0)
                {
                    var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.CopySign(excess, angle));
                    pelvis.Rotation = turn * pelvis.Rotation;
                    bodyRotation = turn * bodyRotation;
                }
            }
        }

        var bendBones = 0;
        if (spine != null && spine.IsAlive) spineBones[bendBones++] = spine;
        if (chest != null && chest.IsAlive) spineBones[bendBones++] = chest;
        if (neck != null && neck.IsAlive) spineBones[bendBones++] = neck;
        for (var i = 0; i < bendBones; i++)
        {
            // Each bone takes its share of what is left, so the head needs less turning of its own.
            var remaining = goal * Quaternion.Inverse(head!.Rotation);
            var bone = spineBones[i]!;
            bone.Rotation = Quaternion.Slerp(Quaternion.Identity, remaining, Math.Clamp(spineBend, 0f, 1f) / bendBones) * bone.Rotation;
        }

        var hw = Math.Clamp(headRotationWeight, 0f, 1f);
        if (hw > 0) head!.Rotation = hw >= 1 ? goal : Quaternion.Slerp(head!.Rotation, goal, hw);

        if (pelvis != null && pelvis.IsAlive)
            pelvis.Position += (headTarget.Position - head!.Position) * Math.Clamp(bodyPositionWeight, 0f, 1f);
        return bodyRotation;
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        return v.LengthSquared() <= 1e-10f ? Vector3.Zero : Vector3.Normalize(v);
    }

    private void WarnArmsOnce()
    {
        if (warnedArms) return;
        WarnArm(leftArm, "left");
        WarnArm(rightArm, "right");
    }

    private void WarnArm(IKArm arm, string side)
    {
        if (arm.target == null || arm.HasBones) return;
        Log.Warning($"full-body IK on {Node.Path}: the {side} arm has a target but not all of its upper arm, forearm and hand bones", Node);
        warnedArms = true;
    }

    private void FillBones(SceneNode?[] into)
    {
        into[0] = pelvis;
        into[1] = spine;
        into[2] = chest;
        into[3] = neck;
        into[4] = head;
        into[5] = leftArm.upperArm;
        into[6] = leftArm.forearm;
        into[7] = leftArm.hand;
        into[8] = rightArm.upperArm;
        into[9] = rightArm.forearm;
        into[10] = rightArm.hand;
        into[11] = leftLeg.thigh;
        into[12] = leftLeg.calf;
        into[13] = leftLeg.foot;
        into[14] = rightLeg.thigh;
        into[15] = rightLeg.calf;
        into[16] = rightLeg.foot;
    }

    private bool RestPoseOutdated()
    {
        if (!captured) return true;
        return restBones[0] != pelvis || restBones[1] != spine || restBones[2] != chest || restBones[3] != neck || restBones[4] != head
            || restBones[5] != leftArm.upperArm || restBones[6] != leftArm.forearm || restBones[7] != leftArm.hand
            || restBones[8] != rightArm.upperArm || restBones[9] != rightArm.forearm || restBones[10] != rightArm.hand
            || restBones[11] != leftLeg.thigh || restBones[12] != leftLeg.calf || restBones[13] != leftLeg.foot
            || restBones[14] != rightLeg.thigh || restBones[15] != rightLeg.calf || restBones[16] != rightLeg.foot;
    }

    private void CaptureRestPose()
    {
        FillBones(restBones);
        restPose.Clear();
        foreach (var bone in restBones)
            if (bone != null) restPose.Add((bone, bone.LocalPosition, bone.LocalRotation));
        captured = true;
    }
}
