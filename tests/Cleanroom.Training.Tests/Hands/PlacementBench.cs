using System.Numerics;
using Cleanroom.Hands;
using Cleanroom.Interactions;
using Cleanroom.Platform;
using Cleanroom.Platform.Animation;
using Cleanroom.Platform.IK;
using Cleanroom.Platform.Physics;
using Cleanroom.Platform.Rendering;
using Cleanroom.Platform.UI;

namespace Cleanroom.Training.Tests.Hands;

/// <summary>
/// A washing pose for the left hand, palm side: the avatar (its full-body solver and animator) with
/// the pose's washing object "Palm Left Wash" under the left forearm (inactive, with its path checker
/// and one path marker);
/// the left controller at <see cref="ControllerStart"/>; the physics hand following it, with two
/// fingertips (index 10 cm ahead, thumb 4 cm to the side) and the arm's IK target; and the pose copy at
/// <see cref="PoseAt"/> with its guide mesh, its two finger markers where those fingertips go when the
/// controller is at the pose, and its arm and collider targets. A step button stands in the scene.
/// </summary>
public sealed class PlacementBench
{
    public static readonly Vector3 ControllerStart = new(-0.3f, 1.0f, -0.2f);

    public static readonly Vector3 PoseAt = new(0, 1.1f, -0.45f);

    /// <summary>Where the collider target sits: away from the markers, so the locked hand leaves them.</summary>
    public static readonly Vector3 ColliderTargetAt = new(0.1f, 1.25f, -0.45f);

    public PlacementBench(string hand = "Left", bool fingerMarkers = true, string markerName = "IndexTip.L", int stepButtons = 1, bool buttonActive = true)
    {
        Loop.Build(s =>
        {
            s.Node("Avatar")
                .With<Animator>(a => a.controller = new AnimatorController
                {
                    parameters = { new("Palm_Left", AnimatorControllerParameterType.Bool), new("Palm_Right", AnimatorControllerParameterType.Bool) },
                    layers = { new AnimatorLayer { states = { new AnimatorState("Idle") } } },
                })
                .With<FullBodyIK>()
                .Child("Chest", c => c.At(0, 1.4f, 0)
                    .Child("LeftUpperArm", u => u.At(-0.2f, 0, 0)
                        .Child("LeftForearm", f => f.At(0, -0.3f, 0)
                            .Child("Sleeve", sl => sl.Child("Palm Left Wash", w => w.Inactive().With<HandWashingController>(c => c.handTag = "RightHand")
                                .Child("Marker1", m => m.With<MeshRenderer>().With<HandWashingPath>(p => p.posNumber = 1))))
                            .Child("LeftHandBone", h => h.At(0, -0.25f, 0)))));
            s.Node("LeftHand").Tagged("LeftHand").At(ControllerStart);
            s.Node("LeftPhysicsHand").At(ControllerStart)
                .With<Rigidbody>(r => r.useGravity = false)
                .With<SphereCollider>(c => c.radius = 0.02f)
                .With<HandPresencePhysics>()
                .Child("IKTarget")
                .Child("IndexTip.L", f => f.At(0, 0, -0.1f).With<SphereCollider>(c => { c.radius = 0.01f; c.isTrigger = true; }))
                .Child("ThumbTip.L", f => f.At(0.04f, 0, 0).With<SphereCollider>(c => { c.radius = 0.01f; c.isTrigger = true; }));
            var pose = s.Node("Pose").At(PoseAt).With<HandPlacement>(p => { p.hand = hand; p.handSide = "Palm"; })
                .Child("Guide", g => g.With<SkinnedMeshRenderer>())
                .Child("ArmTarget", t => t.At(0, 0.05f, 0))
                .Child("ColliderTarget", t => t.At(ColliderTargetAt - PoseAt));
            if (fingerMarkers)
            {
                Marker(pose, markerName, new Vector3(0, 0, -0.1f));
                Marker(pose, "ThumbTip.L", new Vector3(0.04f, 0, 0));
            }
            for (var i = 0; i < stepButtons; i++)
            {
                var b = s.Node($"StepButton{i}").With<Button>().With<ButtonDelay>();
                if (!buttonActive) b.Inactive();
            }
        });
        var ik = Loop.Get<FullBodyIK>("Avatar");
        ik.leftArm = new IKArm { upperArm = Loop.Node("LeftUpperArm"), forearm = Loop.Node("LeftForearm"), hand = Loop.Node("LeftHandBone"), target = Loop.Node("IKTarget") };
        Physics.target = Loop.Node("LeftHand");
        Placement.handIKTarget = Loop.Node("ArmTarget");
        Placement.handColliderTarget = Loop.Node("ColliderTarget");
    }

    private static void Marker(NodeBuilder pose, string name, Vector3 offset) =>
        pose.Child(name, m => m.At(offset).With<BoxCollider>(b => { b.size = new Vector3(0.04f, 0.04f, 0.04f); b.isTrigger = true; }).With<FingerPlacement>());

    public HeadlessLoop Loop { get; } = new();

    public HandPlacement Placement => Loop.Get<HandPlacement>("Pose");

    public HandPresencePhysics Physics => Loop.Get<HandPresencePhysics>("LeftPhysicsHand");

    public FullBodyIK Solver => Loop.Get<FullBodyIK>("Avatar");

    public Animator Animator => Loop.Get<Animator>("Avatar");

    public SceneNode WashingPose => Loop.Node("Palm Left Wash");

    public SkinnedMeshRenderer Guide => Loop.Get<SkinnedMeshRenderer>("Guide");

    public Button Button(int i = 0) => Loop.Get<Button>($"StepButton{i}");

    public ButtonDelay StepButton(int i = 0) => Loop.Get<ButtonDelay>($"StepButton{i}");

    /// <summary>The controller moved so that the physics hand's fingertips lie in the guide's markers.</summary>
    public void PutHandInGuide() => Loop.Node("LeftHand").Position = PoseAt;

    public void TakeHandAway() => Loop.Node("LeftHand").Position = ControllerStart;

    public bool Locked => Placement.FingerIsInPosition && WashingPose.ActiveSelf;
}
