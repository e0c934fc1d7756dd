using Cleanroom.Interactions;
using Cleanroom.Platform;
using Cleanroom.Platform.Animation;
using Cleanroom.Platform.IK;
using Cleanroom.Platform.Rendering;
using Cleanroom.Platform.UI;

namespace Cleanroom.Hands;

/// <summary>
/// A washing pose of the avatar: the hand named by <see cref="hand"/> is held in the pose while the
/// other hand washes along the pose's path. While the guide hand waits, the trainee puts the real
/// hand into it; once every finger marker has its finger, the hand is locked into the pose (the
/// avatar's arm goes to <see cref="handIKTarget"/>, the physics hand to <see cref="handColliderTarget"/>,
/// the guide hides and the avatar's washing-pose object with its path shows) and the scene's step
/// button cannot be pressed. When the path checker reports the washing done the hand goes back to
/// its controller. While the step button's own press lock runs, that lock holds.
/// </summary>
public sealed class HandPlacement : Behaviour
{
    /// <summary>"Left" or "Right": the hand held in the pose.</summary>
    public string hand = "";

    /// <summary>The hand side of this pose, the prefix of the animator parameters and part of the washing-pose object's name.</summary>
    public string handSide = "";

    /// <summary>Where the avatar's arm reaches while the hand is locked.</summary>
    public SceneNode? handIKTarget;

    /// <summary>Where the physics hand goes while the hand is locked.</summary>
    public SceneNode? handColliderTarget;

    [NotAuthored] public Animator? animator;

    /// <summary>Washing succeeded; the hand goes back to its controller.</summary>
    [NotAuthored] public bool isDone;

    private Button? button;

    private SceneNode? handWashing;

    private SceneNode? controller;

    private SceneNode? handIK;

    private FullBodyIK? ikSolver;

    private HandPresencePhysics? handPresencePhysics;

    private List<FingerPlacement> fingers = new();

    private List<SkinnedMeshRenderer> handRenders = new();

    private bool fingerIsInPosition;

    private List<ButtonDelay> buttonDelays = new();

    /// <summary>The step button whose button is <see cref="button"/>, for its press lock.</summary>
    private ButtonDelay? buttonDelay;

    /// <summary>All fingers were in place: the hand is locked until washing is done.</summary>
    public bool FingerIsInPosition => fingerIsInPosition;

    /// <summary>The avatar's washing-pose object found under the forearm.</summary>
    public SceneNode? HandWashing => handWashing;

    /// <summary>The step button locked while the hand is placed.</summary>
    public Button? LockedButton => button;

    private bool KnownHand => hand is "Left" or "Right";

    /// <summary>The animator bool of the washing hand, the one not held in the pose; none for an unknown hand.</summary>
    internal string? WashingHandParameter => hand switch
    {
        "Left" => handSide + "_Right",
        "Right" => handSide + "_Left",
        _ => null,
    };

    internal void SetWashingHand(bool value)
    {
        if (animator != null && WashingHandParameter is { } name) animator.SetBool(name, value);
    }

    protected override void Start()
    {
        FindButton();
        controller = Engine.FindWithTag(hand + "Hand");
        fingers = Node.GetComponentsInChildren<FingerPlacement>();
        handRenders = Node.GetComponentsInChildren<SkinnedMeshRenderer>();
        ikSolver = FindFirst<FullBodyIK>();
        // Without an avatar solver in the scene, an animator set beforehand stays.
        animator = ikSolver?.GetComponent<Animator>() ?? animator;
        if (ikSolver != null && KnownHand)
        {
            var arm = hand == "Left" ? ikSolver.leftArm : ikSolver.rightArm;
            handIK = arm.target;
            if (arm.forearm != null) handWashing = FindChildObjectByName(arm.forearm);
        }
        handPresencePhysics = handIK?.GetComponentInParent<HandPresencePhysics>(includeInactive: true);
        var washingController = handWashing?.GetComponent<HandWashingController>();
        if (washingController != null) washingController.handPlacement = this;
        if (KnownHand) animator?.SetBool(handSide + "_" + hand, true);
    }

    protected override void Update()
    {
        if (button == null || !button.IsAlive) FindButton();
        if (!KnownHand) return;
        if (!fingerIsInPosition || isDone)
        {
            fingerIsInPosition = FingersChecking(fingers);
            MakePressable(true);
        }
        else
        {
            HandPosition(handIKTarget, handColliderTarget, true);
            MakePressable(false);
        }
        if (isDone)
        {
            MakePressable(true);
            HandPosition(handIK, controller, false);
            animator?.SetBool(handSide + "_" + hand, false);
        }
    }

    public void HandPosition(SceneNode? handTarget, SceneNode? handCollider, bool isActive)
    {
        if (handPresencePhysics != null && handPresencePhysics.IsAlive) handPresencePhysics.target = handCollider;
        if (ikSolver != null && ikSolver.IsAlive)
        {
            if (hand == "Left") ikSolver.leftArm.target = handTarget;
            else if (hand == "Right") ikSolver.rightArm.target = handTarget;
        }
        foreach (var render in handRenders)
            if (render != null && render.IsAlive) render.enabled = !isActive;
        if (handWashing != null && handWashing.IsAlive) handWashing.SetActive(isActive);
    }

    /// <summary>
    /// Sets the step button pressable or not. Making it pressable yields to the step button's own
    /// press lock: a press just made keeps its button locked for its time.
    /// </summary>
    private void MakePressable(bool pressable)
    {
        if (button == null || !button.IsAlive) return;
        if (pressable && buttonDelay is { Locked: true }) return;
        button.interactable = pressable;
    }

    private void FindButton()
    {
        buttonDelays = FindAll<ButtonDelay>().Where(b => b.enabled).ToList();
        if (buttonDelays.Count == 0) return;
        foreach (var delay in buttonDelays)
        {
            if (!delay.Node.ActiveInScene) continue;
            var found = delay.Button ?? delay.GetComponent<Button>();
            if (found == null) continue;
            button = found;
            buttonDelay = delay;
        }
        MakePressable(true);
    }

    private static bool FingersChecking(List<FingerPlacement> fingers) => FingerPlacement.AllInPosition(fingers);

    /// <summary>The first node below, depth first and parent before children, whose name holds both the hand and the side.</summary>
    private SceneNode? FindChildObjectByName(SceneNode topParentObject) =>
        topParentObject.SelfAndDescendants().Skip(1)
            .FirstOrDefault(n => n.Name.Contains(hand, StringComparison.Ordinal) && n.Name.Contains(handSide, StringComparison.Ordinal));
}
