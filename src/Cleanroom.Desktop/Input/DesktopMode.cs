using System.Numerics;
using Cleanroom.Platform;
using Cleanroom.Platform.Audio;
using Cleanroom.Platform.Input;
using Cleanroom.Platform.Interaction;
using Cleanroom.Platform.Physics;
using Cleanroom.Platform.UI;
using Cleanroom.Platform.XR;
using Cleanroom.Player;

namespace Cleanroom.Desktop;

/// <summary>
/// Playing with mouse and keyboard: the mouse looks while the window holds it, WASD walks, C or
/// Left Ctrl crouches, the crosshair names what is in reach, a left click takes it with the right
/// hand (Shift: the left), the held thing goes where the crosshair points, a second click lets
/// go, a right click pulls the trigger. F holds the other hand out in front of the view (V turns it
/// over), so the crosshair can aim at the trainee's own glove. It only steers the simulated head
/// and controllers: grabs, selections, triggers and contacts still come from the interaction layer
/// and physics, so the training cannot tell it from a headset. Headless it plays the same from
/// scripted input.
/// </summary>
public sealed class DesktopMode : EngineSystem
{
    /// <summary>Metres the head goes down when crouching.</summary>
    public const float CrouchDepth = 0.5f;

    /// <summary>Metres per second the head goes down or up.</summary>
    public const float CrouchSpeed = 1.5f;

    /// <summary>Seconds a hand takes to reach what it takes.</summary>
    public const float ReachTime = 0.2f;

    /// <summary>Metres a held thing presses into the surface the crosshair points at, so that it touches.</summary>
    public const float SurfacePress = 0.015f;

    /// <summary>Degrees around the crosshair within which a small thing still counts as aimed at.</summary>
    public const float AimCone = 5f;

    /// <summary>Metres the wheel moves a held thing per notch.</summary>
    public const float WheelStep = 0.05f;

    public const float MinHoldDistance = 0.25f;

    /// <summary>
    /// Metres a held thing stays before the held-out hand the crosshair is on, turned towards where
    /// the crosshair meets the hand, so that a spray reaches it.
    /// </summary>
    public const float HandGap = 0.15f;

    /// <summary>Metres the held thing then keeps beside the line of sight, on its own hand's side, so as not to hide the glove.</summary>
    public const float HandSide = 0.15f;

    /// <summary>Metres a held thing's middle keeps clear of the trainee's body.</summary>
    public const float BodyClearance = 0.08f;

    /// <summary>Where the held-out hand is beside and below the line of sight (metres, for the left hand; the right mirrors it).</summary>
    public static readonly Vector2 HoldOutOffset = new(-0.02f, -0.05f);

    private const int MaxRayHops = 8;

    /// <summary>
    /// Metres within which a canvas (a board, a panel, the wrist menu) is pressed by pointing at it,
    /// as a controller's ray presses it in a headset; things to take or touch need the hand's reach.
    /// </summary>
    public const float PressReach = 4f;

    /// <summary>The event system's pointer id of the crosshair's ray.</summary>
    public const int CrosshairPointerId = 0x0de5c;

    private readonly HandControl left = new(XRNode.LeftHand);
    private readonly HandControl right = new(XRNode.RightHand);
    private readonly List<RaycastResult> uiScratch = new();
    private float crouchOffset;
    private float pullBack;
    private XRNode activeHand = XRNode.RightHand;
    private AudioSource? feedback;
    private AudioClip? takeClip;
    private AudioClip? releaseClip;
    private float pausedTimeScale = 1;
    private XRNode? heldOut;

    public DesktopMode(DesktopSettings? settings = null)
    {
        Settings = settings ?? new DesktopSettings();
    }

    /// <summary>After the window keys, before the device simulator writes the devices.</summary>
    public override int Order => -997;

    public DesktopSettings Settings { get; }

    /// <summary>While the pause menu is open, tells whether an Esc is the menu's own (going back a page) rather than closing it.</summary>
    public Func<bool>? KeepsEscape { get; set; }

    /// <summary>The scene has a player rig to play with (screens without one never take the mouse).</summary>
    public bool Playing { get; private set; }

    /// <summary>The mouse is taken for looking: the cursor is locked at the crosshair.</summary>
    public bool Captured { get; private set; }

    /// <summary>The pause menu is open and game time stands still.</summary>
    public bool Paused { get; private set; }

    public bool Crouched { get; private set; }

    /// <summary>The hand held out in front of the view (F), if one is.</summary>
    public XRNode? HeldOut => heldOut;

    /// <summary>The held-out hand shows its back rather than its palm (V).</summary>
    public bool BackUp { get; private set; }

    /// <summary>What the crosshair points at this frame, if anything takeable, pressable or touchable.</summary>
    public DesktopAim? Aim { get; private set; }

    /// <summary>The timed contact in progress (0 to 1), if any: the ring at the crosshair.</summary>
    public float? Progress { get; private set; }

    /// <summary>Content paths of the take and release sounds (set before the first frame).</summary>
    public string? TakeSoundPath { get; init; }

    public string? ReleaseSoundPath { get; init; }

    public const string TakeSound = "audio/ui/take.ogg";
    public const string ReleaseSound = "audio/ui/release.ogg";

    /// <summary>The desktop mode with the trainee's stored settings and the content's take and release sounds.</summary>
    public static DesktopMode Install(Engine engine) =>
        engine.AddSystem(new DesktopMode(new DesktopSettings(engine.Settings)) { TakeSoundPath = TakeSound, ReleaseSoundPath = ReleaseSound });

    /// <summary>What a hand holds through the interaction layer, if anything.</summary>
    public XRGrabInteractable? HeldBy(XRNode hand) => Hand(hand).Held;

    private XRDeviceSimulator Simulator => XRDeviceSimulator.Of(Engine);

    private InputSystem Input => InputSystem.Of(Engine);

    private HandControl Hand(XRNode node) => node == XRNode.LeftHand ? left : right;

    protected override void Attached()
    {
        Simulator.keyMap = SimulatorKeyMap.Developer;
        EventSystem.Of(Engine);
    }

    protected override void SceneLoaded(Scene scene)
    {
        // A new scene starts standing, empty-handed, with the mouse taken where there is something to play.
        left.Reset();
        right.Reset();
        crouchOffset = 0;
        Crouched = false;
        pullBack = 0;
        activeHand = XRNode.RightHand;
        heldOut = null;
        BackUp = false;
        feedback = null;
        menuPose = null;
        if (Paused) Resume();
    }

    /// <summary>Takes the mouse for looking (a click into the scene does it).</summary>
    public void Capture()
    {
        if (!Playing || Paused) return;
        Captured = true;
    }

    /// <summary>Gives the mouse back as a pointer.</summary>
    public void Free() => Captured = false;

    /// <summary>Opens the pause menu: the mouse is freed and game time stops.</summary>
    public void Pause()
    {
        if (Paused) return;
        Paused = true;
        Free();
        pausedTimeScale = Engine.Time.TimeScale;
        Engine.Time.TimeScale = 0;
    }

    /// <summary>Closes the pause menu and goes on where the trainee was.</summary>
    public void Resume()
    {
        if (!Paused) return;
        Paused = false;
        Engine.Time.TimeScale = pausedTimeScale;
        Capture();
    }

    protected override void ReadInput()
    {
        var input = Input;
        var sim = Simulator;
        var origin = Engine.FindFirst<XROrigin>();
        var head = origin?.Camera;
        Playing = head != null;
        var typing = EventSystem.TextFieldFocused(Engine);

        if (input.GetKeyDown(Key.Escape))
        {
            if (Paused && KeepsEscape?.Invoke() == true) { }
            else if (Paused) Resume();
            else if (Playing) Pause();
        }
        if (!Playing || Paused || !Captured) LeavePointer();
        if (!Playing)
        {
            Captured = false;
            input.cursorLocked = false;
            sim.mouseLook = false;
            Aim = null;
            Progress = null;
            return;
        }

        if (!Captured && !Paused && input.GetMouseButtonDown(MouseButton.Left)
            && EventSystem.Of(Engine).RaycastScreen(input.mousePosition).Count == 0)
        {
            // This click only takes the mouse.
            Capture();
            input.cursorLocked = true;
            sim.mouseLook = true;
            ApplyLook(sim);
            return;
        }
        input.cursorLocked = Captured;
        sim.mouseLook = Captured && !Paused;
        ApplyLook(sim);
        if (Paused) return;

        if (!typing)
        {
            if (input.GetKeyDown(Key.C)) Crouched = !Crouched;
            if (input.GetKeyDown(Key.H)) ReplayLine();
            if (input.GetKeyDown(Key.F)) ToggleHoldOut();
            if (input.GetKeyDown(Key.V) && heldOut != null) BackUp = !BackUp;
        }
        UpdateCrouch(sim, !typing && input.GetKey(Key.LeftCtrl));

        var shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        var clicked = Captured && input.GetMouseButtonDown(MouseButton.Left);
        var hand = shift ? XRNode.LeftHand : XRNode.RightHand;
        Aim = FindAim(head!, Hand(hand).Held == null);
        Progress = FindProgress();

        PointWithCrosshair(head!, input);

        if (clicked && Aim is not { Kind: DesktopAimKind.Press })
        {
            activeHand = hand;
            var control = Hand(hand);
            if (control.Held != null || control.Taking) LetGo(control);
            else if (Aim is { Kind: DesktopAimKind.Take, InReach: true } take && take.Node.GetComponent<XRGrabInteractable>() is { } grab)
                StartTaking(control, grab);
            else if (Aim is { Kind: DesktopAimKind.Touch, InReach: true } touch) control.TouchDistance = touch.Distance;
        }
        // A touch lasts while the button is held.
        if (!Captured || !input.GetMouseButton(MouseButton.Left))
        {
            left.TouchDistance = null;
            right.TouchDistance = null;
        }
        if (Captured && input.mouseScrollDelta.Y != 0)
            pullBack = Math.Clamp(pullBack - input.mouseScrollDelta.Y * WheelStep, 0, Settings.Reach - MinHoldDistance);

        var trigger = Captured && input.GetMouseButton(MouseButton.Right);
        WristMenuPose(sim);
        Drive(left, sim, head!, trigger && hand == XRNode.LeftHand);
        Drive(right, sim, head!, trigger && hand == XRNode.RightHand);
    }

    /// <summary>
    /// Holds the hand not in use (the left, unless the left was the last to take or let go) out in
    /// front of the view, palm up, or takes the held-out hand back.
    /// </summary>
    private void ToggleHoldOut()
    {
        if (heldOut != null)
        {
            heldOut = null;
            return;
        }
        heldOut = activeHand == XRNode.RightHand ? XRNode.LeftHand : XRNode.RightHand;
        BackUp = false;
        Engine.Log.Info($"held out the {HandName(heldOut.Value)} hand");
    }

    /// <summary>The held-out hand's pose in the head's space: before the eyes, palm (or back) up, fingers ahead.</summary>
    private (Vector3 Position, Quaternion Rotation) HoldOutPose(XRNode hand)
    {
        var side = hand == XRNode.LeftHand ? 1 : -1;
        var position = new Vector3(HoldOutOffset.X * side, HoldOutOffset.Y, -Settings.HoldOut);
        // A hand's palm faces inwards, towards the other hand; a quarter turn about the fingers brings it up.
        var roll = side * MathF.PI / 2 * (BackUp ? -1 : 1);
        return (position, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, roll));
    }

    private bool pointerSet;
    private bool pointerPressing;
    private bool mouseTaken;

    /// <summary>
    /// While the mouse is taken, the interface is pointed at with the crosshair's ray, which presses
    /// (and drags) with the left button when what it points at is within reach of a press.
    /// </summary>
    private void PointWithCrosshair(SceneNode head, InputSystem input)
    {
        var ui = EventSystem.Of(Engine);
        if (!mouseTaken)
        {
            ui.mouseEnabled = false;
            mouseTaken = true;
        }
        if (!input.GetMouseButton(MouseButton.Left)) pointerPressing = false;
        else if (input.GetMouseButtonDown(MouseButton.Left) && Aim is { Kind: DesktopAimKind.Press, InReach: true }) pointerPressing = true;
        ui.SetRayPointer(CrosshairPointerId, new PointerRay(head.Position, head.Forward), pointerPressing);
        pointerSet = true;
    }

    private void LeavePointer()
    {
        var ui = EventSystem.Of(Engine);
        if (pointerSet)
        {
            ui.RemoveRayPointer(CrosshairPointerId);
            pointerSet = false;
            pointerPressing = false;
        }
        if (mouseTaken)
        {
            ui.mouseEnabled = true;
            mouseTaken = false;
        }
    }

    private void ApplyLook(XRDeviceSimulator sim)
    {
        sim.lookSensitivity = Settings.MouseSensitivity;
        sim.invertLook = Settings.InvertLook;
    }

    private void UpdateCrouch(XRDeviceSimulator sim, bool ctrlHeld)
    {
        var target = Crouched || ctrlHeld ? CrouchDepth : 0;
        var step = CrouchSpeed * Engine.Time.DeltaTime;
        var next = MathF.Abs(target - crouchOffset) <= step ? target : crouchOffset + MathF.Sign(target - crouchOffset) * step;
        sim.Head.position.Y -= next - crouchOffset;
        crouchOffset = next;
    }

    // ---- what the crosshair points at ---------------------------------------------------------

    private DesktopAim? FindAim(SceneNode head, bool lookingToTake)
    {
        var from = head.Position;
        var dir = head.Forward;
        var reach = Settings.Reach;

        // Buttons and fields on canvases in front of anything else that the ray meets.
        var ui = EventSystem.Of(Engine);
        var uiHits = ui.RaycastScreen(Input.screenSize / 2);
        RaycastResult? uiHit = null;
        foreach (var h in uiHits)
        {
            if (Pressable(h.node) != null) { uiHit = h; break; }
        }
        var worldHit = CastAim(from, dir, out var hit, SolidOnly);
        if (uiHit is { } u && u.canvas?.renderMode == RenderMode.WorldSpace && (!worldHit || Vector3.Distance(from, u.worldPosition) <= hit.distance + 0.01f))
        {
            var sel = Pressable(u.node)!;
            var distance = Vector3.Distance(from, u.worldPosition);
            return new DesktopAim(sel, LabelOf(sel), DesktopAimKind.Press, distance, distance <= PressReach, u.worldPosition);
        }

        if (lookingToTake)
        {
            if (worldHit && hit.node.GetComponentInParent<XRGrabInteractable>() is { isActiveAndEnabled: true } g && !IsHeld(g))
                return new DesktopAim(g.Node, DisplayName.Of(g.Node), DesktopAimKind.Take, hit.distance, hit.distance <= reach, hit.point);
            // Small things count when the crosshair is close to them and nothing stands in between.
            XRGrabInteractable? best = null;
            var bestAngle = AimCone;
            foreach (var candidate in Engine.FindAll<XRGrabInteractable>())
            {
                if (!candidate.isActiveAndEnabled || IsHeld(candidate)) continue;
                var to = candidate.Node.Position - from;
                var d = to.Length();
                if (d < 1e-4f || d > reach + 0.6f) continue;
                var angle = MathF.Acos(Math.Clamp(Vector3.Dot(to / d, dir), -1, 1)) * 180 / MathF.PI;
                if (angle >= bestAngle) continue;
                if (worldHit && hit.distance < d - 0.08f && hit.node.GetComponentInParent<XRGrabInteractable>() != candidate) continue;
                best = candidate;
                bestAngle = angle;
            }
            if (best != null)
            {
                var d = Vector3.Distance(from, best.Node.Position);
                return new DesktopAim(best.Node, DisplayName.Of(best.Node), DesktopAimKind.Take, d, d <= reach, best.Node.Position);
            }
        }

        // Named things that react to a hand or what it holds (a reader, a zone to wipe). A hand that
        // holds something is passed over: what it holds lies where the crosshair points, so that hand
        // is always on the line of sight, and naming it would draw the held thing back onto it.
        var holdingLeft = HoldingHand(left);
        var holdingRight = HoldingHand(right);
        if (CastAim(from, dir, out var touch, h => (h.collider.isTrigger && h.node.GetComponentInParent<DisplayName>() == null) || IsOn(h.node, holdingLeft) || IsOn(h.node, holdingRight), ownNamedTriggers: true)
            && touch.node.GetComponentInParent<DisplayName>() is { } label && touch.node.GetComponentInParent<XRGrabInteractable>() == null)
            return new DesktopAim(label.Node, DisplayName.Of(touch.node), DesktopAimKind.Touch, touch.distance, touch.distance <= reach, touch.point);
        if (uiHit is { } screenUi && screenUi.canvas?.renderMode != RenderMode.WorldSpace)
        {
            var sel = Pressable(screenUi.node)!;
            return new DesktopAim(sel, LabelOf(sel), DesktopAimKind.Press, 0, true, from);
        }
        return null;
    }

    /// <summary>The tracked node of a hand that holds something or is taking it, else null.</summary>
    private SceneNode? HoldingHand(HandControl control) => control.Held != null || control.Taking ? TrackedHand(control.Node) : null;

    private static bool IsOn(SceneNode node, SceneNode? hand) => hand != null && (node == hand || node.IsChildOf(hand));

    /// <summary>What a press on a canvas node acts on: a pressable control, or something that is dragged or clicked.</summary>
    private static SceneNode? Pressable(SceneNode? node)
    {
        if (node == null) return null;
        if (node.GetComponentInParent<Selectable>() is { } s) return s.IsInteractable() ? s.Node : null;
        return UiEvents.GetEventHandler<IDragHandler>(node) ?? UiEvents.GetEventHandler<IPointerClickHandler>(node);
    }

    private static string LabelOf(SceneNode button)
    {
        if (button.GetComponent<DisplayName>() is { text.Length: > 0 } d) return d.text;
        if (button.GetComponentInChildren<Text>() is { } t && t.text.Trim().Length > 0) return t.text.Trim();
        return DisplayName.Words(button.Name);
    }

    private bool IsHeld(XRGrabInteractable g) => g.isSelected && (left.Held == g || right.Held == g || g.firstInteractorSelecting is XRDirectInteractor);

    private static bool SolidOnly(RaycastHit hit) => hit.collider.isTrigger;

    /// <summary>
    /// The nearest collider along the crosshair that is not the player's own (the rig, the hands)
    /// nor something the hands hold, nor one that <paramref name="skip"/> passes over.
    /// </summary>
    private bool CastAim(Vector3 from, Vector3 dir, out RaycastHit hit, Func<RaycastHit, bool> skip, bool ownNamedTriggers = false)
    {
        var world = PhysicsWorld.Of(Engine);
        var rig = Engine.FindFirst<XROrigin>()?.Node;
        var start = from;
        var travelled = 0f;
        var maxDistance = Math.Max(Settings.Reach * 4, 6f);
        for (var i = 0; i < MaxRayHops; i++)
        {
            if (!world.Raycast(start, dir, out hit, maxDistance - travelled, triggers: QueryTriggerInteraction.Collide)) return false;
            // A named trigger on the trainee (the zip of their suit) is theirs to touch.
            var own = (rig != null && (hit.node == rig || hit.node.IsChildOf(rig))
                    && !(ownNamedTriggers && hit.collider.isTrigger && hit.node.GetComponent<DisplayName>() != null))
                || hit.node.GetComponentInParent<XRGrabInteractable>() is { isSelected: true }
                || skip(hit);
            if (!own)
            {
                hit.distance += travelled;
                return true;
            }
            var past = hit.distance + 0.002f;
            start += dir * past;
            travelled += past;
        }
        hit = default;
        return false;
    }

    private float? FindProgress()
    {
        float? best = null;
        foreach (var c in Engine.FindAll<ITimedContact>())
        {
            if (c is Behaviour { isActiveAndEnabled: false }) continue;
            var p = c.ContactProgress;
            if (p > 0 && (best == null || p > best)) best = MathF.Min(p, 1);
        }
        return best;
    }

    // ---- the hands ---------------------------------------------------------------------------

    private void StartTaking(HandControl control, XRGrabInteractable grab)
    {
        var c = Simulator.Controller(control.Node);
        control.Taking = true;
        control.Target = grab;
        control.TakeStarted = Engine.Time.NowExact;
        control.From = c.localPosition;
        c.grip = 0;
    }

    private void LetGo(HandControl control)
    {
        var c = Simulator.Controller(control.Node);
        c.grip = 0;
        if (control.Held is { } held)
        {
            PlayFeedback(releaseClip ??= LoadSound(ReleaseSoundPath));
            Engine.Log.Info($"let go of {DisplayName.Of(held.Node)} from the {HandName(control.Node)} hand");
        }
        control.Held = null;
        control.Taking = false;
        control.Target = null;
    }

    private void Drive(HandControl control, XRDeviceSimulator sim, SceneNode head, bool trigger)
    {
        var c = sim.Controller(control.Node);
        // A developer steering this controller with the simulator's keys has it.
        if (sim.SteeredController == control.Node) return;
        c.trigger = trigger ? 1 : 0;
        var tracked = TrackedHand(control.Node);
        var space = tracked?.Parent;
        var heldOutHere = heldOut == control.Node && !(menuPose != null && control.Node == XRNode.LeftHand);

        if (control.Taking && control.Target is { } target)
        {
            if (!target.IsAlive || !target.isActiveAndEnabled)
            {
                LetGo(control);
                return;
            }
            var t = (float)Math.Clamp((Engine.Time.NowExact - control.TakeStarted) / ReachTime, 0, 1);
            var goal = target.attachTransform is { IsAlive: true } a ? a.Position : target.Node.Position;
            var goalLocal = ToHeadSpace(sim, space, goal);
            c.localPosition = Vector3.Lerp(control.From, goalLocal, Smooth(t));
            if (t < 1) return;
            c.grip = 1;
            var interactor = tracked?.GetComponent<XRBaseInteractor>();
            if (interactor != null && interactor.IsSelecting(target))
            {
                control.Held = target;
                control.Taking = false;
                control.Target = null;
                pullBack = 0;
                PlayFeedback(takeClip ??= LoadSound(TakeSoundPath));
                Engine.Log.Info($"took {DisplayName.Of(target.Node)} with the {HandName(control.Node)} hand");
            }
            else if (Engine.Time.NowExact - control.TakeStarted > ReachTime + 0.3)
            {
                // Nothing came into the hand (another hand, a socket or a disabled grab has it).
                c.grip = 0;
                control.Taking = false;
                control.Target = null;
            }
            return;
        }

        if (control.Held is { } held)
        {
            var interactor = tracked?.GetComponent<XRBaseInteractor>();
            if (!held.IsAlive || interactor == null || !interactor.IsSelecting(held))
            {
                // Taken away (a socket, a destroyed object, the training): the hand is empty again.
                control.Held = null;
                c.grip = 0;
                return;
            }
            c.grip = 1;
            if (heldOutHere)
            {
                HoldOut(c, control.Node);
                return;
            }
            if (control.Node != activeHand && (Hand(activeHand).Held != null || Hand(activeHand).Taking))
            {
                Approach(c, c.RestPosition);
                return;
            }
            // Against a surface within reach the held thing lies on it at the crosshair (a cloth wipes,
            // a card sits in the reader's field); with nothing there it floats at arm's length. The
            // wheel pulls it back towards the eyes.
            var dir = head.Forward;
            Vector3 want;
            var turn = Quaternion.Identity;
            // What is placed: the held thing, or what it sprays from, which then points at the held-out hand.
            var front = held.Node;
            var onHand = OnHeldOutHand();
            if (onHand is { } at)
            {
                front = held.Node.GetComponentInChildren<ParticleSystem>()?.Node ?? held.Node;
                var side = Vector3.Normalize(Vector3.Cross(dir, head.Up)) * (heldOut == XRNode.LeftHand ? 1 : -1);
                want = at - dir * HandGap + side * HandSide;
                // Its front in the hand's frame, where the hand holds it, brought onto the way to the hand in the head's frame.
                var inHead = Quaternion.Inverse(space == null ? sim.Head.Rotation : space.Rotation * sim.Head.Rotation);
                var frontInHand = Vector3.Transform(front.Forward, Quaternion.Inverse(tracked!.Rotation));
                turn = FromTo(frontInHand, Vector3.Transform(at - want, inHead));
            }
            else if (CastAim(head.Position, dir, out var hit, SolidOnly) && hit.distance <= Settings.Reach && hit.normal.LengthSquared() > 0.5f)
                want = hit.point + hit.normal * (HalfDepth(held, -hit.normal) - SurfacePress) - dir * pullBack;
            else
                want = head.Position + dir * MathF.Max(Settings.Reach * 0.75f - pullBack, 0.12f);
            if (Vector3.Dot(want - head.Position, dir) < 0.12f) want = head.Position + dir * 0.12f;
            // Held up this near the face it stays clear of the body (laid on the floor, at the feet, it may not).
            if (onHand != null) want += OutOfTheBody(head, want - (front.Position - held.Node.Position));
            var objectNow = held.GetTargetPose(interactor).Position + (front.Position - held.Node.Position);
            var handWorld = tracked!.Position + (want - objectNow);
            Approach(c, ToHeadSpace(sim, space, handWorld), turn);
            return;
        }

        c.grip = 0;
        if (menuPose != null && control.Node == XRNode.LeftHand) return;
        if (control.TouchDistance is { } reach)
        {
            // An empty hand held on something to touch goes to it, and follows the crosshair along
            // it (a hand run up a zip) at the distance of the last touchable thing it was on.
            if (Aim is { Kind: DesktopAimKind.Touch } on)
            {
                reach = on.Distance;
                control.TouchDistance = reach;
            }
            // Where the crosshair touches, without lagging behind it, so that a quick run along a row of points meets each.
            c.localPosition = ToHeadSpace(sim, space, head.Position + head.Forward * reach);
            return;
        }
        if (heldOutHere) HoldOut(c, control.Node);
        else Approach(c, c.RestPosition);
    }

    private void Approach(SimulatedController c, Vector3 localGoal) => Approach(c, localGoal, Quaternion.Identity);

    private void Approach(SimulatedController c, Vector3 localGoal, Quaternion localTurn)
    {
        var k = 1 - MathF.Exp(-Engine.Time.DeltaTime * 25);
        c.localPosition = Vector3.Lerp(c.localPosition, localGoal, k);
        c.localRotation = Quaternion.Slerp(c.localRotation, localTurn, k);
    }

    private void HoldOut(SimulatedController c, XRNode hand)
    {
        var (position, rotation) = HoldOutPose(hand);
        Approach(c, position, rotation);
    }

    /// <summary>Where the crosshair meets the held-out hand (a named part of it, as the glove to spray), if it does.</summary>
    private Vector3? OnHeldOutHand()
    {
        if (heldOut is not { } hand || Aim is not { Kind: DesktopAimKind.Touch } aim) return null;
        var tracked = TrackedHand(hand);
        return tracked != null && (aim.Node == tracked || aim.Node.IsChildOf(tracked)) ? aim.Point : null;
    }

    private static string HandName(XRNode hand) => hand == XRNode.LeftHand ? "left" : "right";

    /// <summary>
    /// How far a held thing's middle must go, level and away from the eyes, to stay clear of the
    /// trainee's own body, which it would otherwise push about.
    /// </summary>
    private Vector3 OutOfTheBody(SceneNode head, Vector3 middle)
    {
        if (Engine.FindFirst<XROrigin>()?.Node.GetComponent<CharacterController>() is not { } body) return Vector3.Zero;
        var clear = body.radius + BodyClearance;
        var flat = new Vector3(middle.X - head.Position.X, 0, middle.Z - head.Position.Z);
        var length = flat.Length();
        if (length >= clear) return Vector3.Zero;
        var ahead = new Vector3(head.Forward.X, 0, head.Forward.Z);
        var away = length > 1e-3f ? flat / length : ahead.LengthSquared() > 1e-6f ? Vector3.Normalize(ahead) : -Vector3.UnitZ;
        return away * (clear - length);
    }

    /// <summary>The shortest turn that brings one direction onto another.</summary>
    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        from = Vector3.Normalize(from);
        to = Vector3.Normalize(to);
        var dot = Vector3.Dot(from, to);
        if (dot < -0.9999f) return Quaternion.CreateFromAxisAngle(MathF.Abs(from.X) < 0.9f ? Vector3.Normalize(Vector3.Cross(from, Vector3.UnitX)) : Vector3.UnitY, MathF.PI);
        var axis = Vector3.Cross(from, to);
        return Quaternion.Normalize(new Quaternion(axis.X, axis.Y, axis.Z, 1 + dot));
    }

    private static float Smooth(float t) => t * t * (3 - 2 * t);

    /// <summary>Half the held thing's depth along a direction, so that its face, not its middle, stops short of a surface.</summary>
    private static float HalfDepth(XRGrabInteractable held, Vector3 dir)
    {
        var best = 0f;
        foreach (var col in held.Node.GetComponentsInChildren<Collider>())
        {
            if (col.isTrigger || !col.isActiveAndEnabled) continue;
            float depth;
            if (col is BoxCollider box)
            {
                // The box as it stands, not its axis-aligned bounds, so a turned cloth stays flat on the surface.
                var n = col.Node;
                var half = Vector3.Abs(box.size * n.LossyScale) / 2;
                var centre = n.TransformPoint(box.center) - held.Node.Position;
                depth = Vector3.Dot(centre, dir)
                    + MathF.Abs(Vector3.Dot(n.Right, dir)) * half.X + MathF.Abs(Vector3.Dot(n.Up, dir)) * half.Y + MathF.Abs(Vector3.Dot(n.Forward, dir)) * half.Z;
            }
            else
            {
                var e = col.bounds.extents;
                depth = Vector3.Dot(col.bounds.center - held.Node.Position, dir) + MathF.Abs(dir.X) * e.X + MathF.Abs(dir.Y) * e.Y + MathF.Abs(dir.Z) * e.Z;
            }
            best = MathF.Max(best, depth);
        }
        return MathF.Min(best, 0.15f);
    }

    private SceneNode? TrackedHand(XRNode node)
    {
        foreach (var d in Engine.FindAll<TrackedPoseDriver>())
            if (d.poseSource == node && d.isActiveAndEnabled) return d.Node;
        return null;
    }

    private static Vector3 ToHeadSpace(XRDeviceSimulator sim, SceneNode? trackingSpace, Vector3 world)
    {
        return sim.Head.ToLocal(trackingSpace?.InverseTransformPoint(world) ?? world);
    }

    // ---- the wrist menu ----------------------------------------------------------------------

    /// <summary>
    /// With the wrist menu open, the left hand holds it up in front of where the trainee looked when
    /// it opened, facing the eyes, and keeps it there in the room, so the crosshair can go from one
    /// button to another.
    /// </summary>
    private void WristMenuPose(XRDeviceSimulator sim)
    {
        if (Engine.FindFirst<WristMenu>() is not { WristMenuUI: { IsAlive: true, ActiveInScene: true } menu })
        {
            menuPose = null;
            return;
        }
        if (left.Held != null || left.Taking || sim.SteeredController == XRNode.LeftHand) return;
        var hand = TrackedHand(XRNode.LeftHand);
        if (hand == null || !menu.IsChildOf(hand)) return;
        var c = sim.LeftHand;
        if (menuPose == null)
        {
            // The menu's pose in the hand's space, turned so that the menu faces back along the view.
            var menuInHand = Quaternion.Normalize(Quaternion.Inverse(hand.Rotation) * menu.Rotation);
            var offsetInHand = hand.InverseTransformPoint(menu.Position) * hand.LossyScale;
            var localRotation = Quaternion.Normalize(Quaternion.Inverse(menuInHand));
            var localPosition = new Vector3(0, -0.02f, -0.42f) - Vector3.Transform(offsetInHand, localRotation);
            menuPose = (sim.Head.ToTracking(localPosition), Quaternion.Normalize(sim.Head.Rotation * localRotation));
        }
        var (position, rotation) = menuPose.Value;
        var k = 1 - MathF.Exp(-Engine.Time.DeltaTime * 25);
        var at = c.TrackingPosition(sim.Head);
        var turn = c.TrackingRotation(sim.Head);
        c.SetTrackingPose(sim.Head, Vector3.Lerp(at, position, k), Quaternion.Slerp(turn, rotation, k));
    }

    private (Vector3 Position, Quaternion Rotation)? menuPose;

    // ---- sound and the narrator's line -------------------------------------------------------

    private AudioClip? LoadSound(string? path)
    {
        if (path == null) return null;
        return (Engine.Resources.Source as ContentLibrary)?.LoadAsset(path) as AudioClip;
    }

    private void PlayFeedback(AudioClip? clip)
    {
        if (clip == null) return;
        if (feedback is not { IsAlive: true })
        {
            var node = Engine.ActiveScene.CreateNode("Desktop feedback");
            feedback = node.AddComponent<AudioSource>();
            feedback.spatialBlend = 0;
            feedback.volume = 0.6f;
        }
        feedback.PlayOneShot(clip);
    }

    /// <summary>Plays the narrator's current line again on a source of its own, so the narration's flow does not see it.</summary>
    public void ReplayLine()
    {
        if (Engine.FindFirst<Cleanroom.Narration.NarrationSequencer>()?.StepClip is not { } clip) return;
        var node = Engine.ActiveScene.CreateNode("Narrator replay");
        var source = node.AddComponent<AudioSource>();
        source.spatialBlend = 0;
        source.clip = clip;
        source.Play();
        Engine.Destroy(node, clip.length + 0.5f);
        Replaying = source;
    }

    /// <summary>The source of the last replayed line, so the sound device can give it the narration volume.</summary>
    public AudioSource? Replaying { get; private set; }

    private sealed class HandControl
    {
        public HandControl(XRNode node) => Node = node;

        public XRNode Node { get; }

        public XRGrabInteractable? Held;
        public bool Taking;
        public XRGrabInteractable? Target;
        public double TakeStarted;
        public Vector3 From;

        /// <summary>While the empty hand touches what the crosshair is on: metres from the eyes.</summary>
        public float? TouchDistance;

        public void Reset()
        {
            Held = null;
            Taking = false;
            Target = null;
            TouchDistance = null;
        }
    }
}
