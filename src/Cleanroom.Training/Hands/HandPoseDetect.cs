using Cleanroom.Platform;
using Cleanroom.Platform.Animation;
using Cleanroom.Platform.IK;
using Cleanroom.Platform.Interaction;
using Cleanroom.Platform.Physics;

namespace Cleanroom.Hands;

/// <summary>
/// On a grabbable: the hand that takes it holds it at that hand's pose point, on that hand's layer,
/// with the avatar's grab state and strength set; the other, free hand touching it cannot take it
/// away. On release the object's own colliders come back at once and, a moment later, its pose point
/// and layer are cleared and it can be taken again. A pose hand laid round the object below a pose
/// point (a <see cref="Hands"/> there) is named to the scene's hand poser for the hand that took it,
/// which gives that hand its fingers; an object without one leaves the hand as its grip closes it.
/// </summary>
public sealed class HandPoseDetect : Behaviour
{
    public float grabValue;
    public SceneNode? rightHandPose;
    public SceneNode? leftHandPsoe;

    /// <summary>Nodes whose box colliders are off while the object is held.</summary>
    public List<SceneNode?> boxColliders = [];

    private XRGrabInteractable? xRGrabInteractable;
    private Animator? animator;
    private HandPoserManager? handPoser;
    private string? hand;

    /// <summary>"Right", "Left", or null when no hand holds the object.</summary>
    public string? Hand => hand;

    protected override void Start()
    {
        xRGrabInteractable = GetComponent<XRGrabInteractable>();
        animator = FindFirst<FullBodyIK>()?.GetComponent<Animator>();
        handPoser = FindFirst<HandPoserManager>();
    }

    public void Grab()
    {
        var interactor = xRGrabInteractable?.firstInteractorSelecting;
        if (xRGrabInteractable == null || interactor == null) return;
        if (interactor.CompareTag("RightHand")) Hold("Right", rightHandPose, HandLayers.HeldByRight, "Grab_Right", "GrabValue_Right");
        else if (interactor.CompareTag("LeftHand")) Hold("Left", leftHandPsoe, HandLayers.HeldByLeft, "Grab_Left", "GrabValue_Left");
        SetBoxColliders(false);
    }

    /// <summary>The object held by one hand: at its pose point, on its layer, the avatar's grab state set and its pose hand named.</summary>
    private void Hold(string side, SceneNode? pose, int layer, string grabFlag, string grabValueName)
    {
        xRGrabInteractable!.attachTransform = pose;
        SetLayerRecursively(Node, layer);
        animator?.SetBool(grabFlag, true);
        animator?.SetFloat(grabValueName, grabValue);
        hand = side;
        if (handPoser == null) return;
        if (side == "Right") handPoser.RightHandPoseDetect(PoseHandAt(pose));
        else handPoser.LeftHandPoseDetect(PoseHandAt(pose));
        handPoser.HandPoser(side);
    }

    public void ReleaseDelay(float delay)
    {
        if (xRGrabInteractable != null) xRGrabInteractable.enabled = false;
        if (hand == "Right") animator?.SetBool("Grab_Right", false);
        else if (hand == "Left") animator?.SetBool("Grab_Left", false);
        SetBoxColliders(true);
        Invoke(nameof(Release), delay);
    }

    public void Release()
    {
        if (xRGrabInteractable != null) xRGrabInteractable.attachTransform = null;
        hand = null;
        SetLayerRecursively(Node, HandLayers.Default);
        if (xRGrabInteractable != null) xRGrabInteractable.enabled = true;
    }

    protected override void OnTriggerEnter(Collider other) => KeepFreeHandOff(other);

    protected override void OnTriggerStay(Collider other) => KeepFreeHandOff(other);

    protected override void OnTriggerExit(Collider other)
    {
        if (!IsHand(other)) return;
        var interactor = InteractorOf(other);
        if (interactor != null) interactor.enabled = true;
    }

    /// <summary>The hand that is not holding the object, and holds nothing itself, cannot take it.</summary>
    private void KeepFreeHandOff(Collider other)
    {
        if (!IsHand(other) || xRGrabInteractable is not { isSelected: true }) return;
        var holder = xRGrabInteractable.firstInteractorSelecting;
        if (holder == null || holder.CompareTag(other.Tag)) return;
        var grabbing = other.GetComponent<GrabHandDetect>() ?? other.GetComponentInParent<GrabHandDetect>();
        if (grabbing == null || grabbing.isGrab) return;
        var interactor = InteractorOf(other);
        if (interactor != null) interactor.enabled = false;
    }

    /// <summary>The pose hand at a pose point: on it or below it; none names no pose, so a stale one is not reused.</summary>
    private static Hands? PoseHandAt(SceneNode? point) =>
        point is { IsAlive: true } ? point.GetComponentInChildren<Hands>() : null;

    private static bool IsHand(Collider c) => c.CompareTag("LeftHand") || c.CompareTag("RightHand");

    private static XRDirectInteractor? InteractorOf(Collider c) => c.GetComponent<XRDirectInteractor>() ?? c.GetComponentInParent<XRDirectInteractor>();

    private void SetBoxColliders(bool on)
    {
        foreach (var node in boxColliders)
        {
            if (node is not { IsAlive: true }) continue;
            var box = node.GetComponent<BoxCollider>();
            if (box != null) box.enabled = on;
        }
    }

    private static void SetLayerRecursively(SceneNode? node, int layer) => HandLayers.SetRecursively(node, layer);
}
