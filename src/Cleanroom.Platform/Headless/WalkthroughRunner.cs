/*
 * Turns each step of a walkthrough into an iterator and advances it once per frame. ReadInput is
 * the pump: Play picks the iterator for a step, each yield means "go on next frame", and running
 * off the end means the step succeeded. A step fails by calling Fail, which leaves its reason in a
 * shared field that the pump reads after each advance. The steps share one start time for their
 * timeouts and act on the simulated headset and controllers, on UI objects directly, or on the
 * scripted keyboard and mouse. Finish sets the result, disposes the running iterator and detaches
 * the log capture.
 */
using System.Numerics;
using Cleanroom.Platform.Input;
using Cleanroom.Platform.Rendering;
using Cleanroom.Platform.UI;
using Cleanroom.Platform.XR;

namespace Cleanroom.Platform;

/// <summary>
/// Plays a walkthrough through the simulated XR devices and the keyboard, one step after another,
/// at the start of each frame (before the input it feeds is read). It lives on the engine, so it
/// carries on across scene loads. It ends when every step has succeeded and the narration has
/// reached its last step, or at the first step that fails, and says which and why in <see cref="Result"/>.
/// </summary>
public sealed class WalkthroughRunner : EngineSystem
{
    /// <summary>Metres per second the rig walks.</summary>
    public const float WalkSpeed = 1.4f;

    /// <summary>Metres per second a hand moves.</summary>
    public const float HandSpeed = 1.2f;

    /// <summary>Degrees per second the head turns.</summary>
    public const float TurnSpeed = 240f;

    /// <summary>How far from the head a hand can reach.</summary>
    public const float Reach = 1.5f;

    /// <summary>Seconds a closed or opened grip is held before the next step, so interactors see it.</summary>
    public const double GripSettle = 0.15;

    private readonly Walkthrough walkthrough;
    /// <summary>
    /// Asked afresh at each use, because the active scene, and with it the narration, can change
    /// between steps.
    /// </summary>
    private readonly Func<Engine, WalkthroughNarration?> narration;
    private readonly LogCapture log = new();
    /// <summary>
    /// Index of the first log entry not yet used up by a WaitLog step. It carries over between
    /// steps, so a line logged before such a step begins still counts, provided it came after the
    /// last match.
    /// </summary>
    private int logCursor;
    /// <summary>
    /// Position of the step being played; it moves on only after a step has succeeded, so it still
    /// names the right step when a failure is reported.
    /// </summary>
    private int index;
    /// <summary>
    /// The running step, or null between steps; null is what makes ReadInput start the step at
    /// index.
    /// </summary>
    private IEnumerator<bool>? current;
    /// <summary>
    /// Set once per step. Nested iterators such as Select inside Type, or Aim inside Click,
    /// therefore share a single timeout and do not get a fresh one each.
    /// </summary>
    private double stepStarted;
    /// <summary>
    /// Reason given by the running step, null while it has none. ReadInput goes by this field and
    /// not by the values the iterators yield.
    /// </summary>
    private string? failure;
    private bool settled;

    /// <param name="narration">Reads where the active scene's narration stands; null when the scene has none.</param>
    public WalkthroughRunner(Walkthrough walkthrough, Func<Engine, WalkthroughNarration?> narration)
    {
        this.walkthrough = walkthrough;
        this.narration = narration;
    }

    /// <summary>Before the input system, so that keys pressed by a step are read in the same frame.</summary>
    public override int Order => -1001;

    public Walkthrough Walkthrough => walkthrough;

    /// <summary>The outcome once finished; null while the walkthrough runs.</summary>
    public WalkthroughResult? Result { get; private set; }

    public bool Finished => Result != null;

    /// <summary>The step being played, or null before the first and after the last.</summary>
    public WalkthroughStep? CurrentStep => Finished || index >= walkthrough.Steps.Count ? null : walkthrough.Steps[index];

    private XRDeviceSimulator Simulator => XRDeviceSimulator.Of(Engine);

    private double Now => Engine.Time.NowExact;

    protected internal override void Attached()
    {
        // Captured from here until Finish, so WaitLog can match only lines logged after the runner
        // was attached.
        Engine.Log.AddSink(log);
        // Both lookups are made for their effect and the values dropped, so the simulator and the
        // input script have been asked for before the first step needs them.
        _ = Simulator;
        _ = InputSystem.Of(Engine).Script;
    }

    /// <summary>Ends the walkthrough as failed from outside (its time ran out, or the program is closing).</summary>
    public void Stop(string why)
    {
        // The first result stands: a late Stop cannot overwrite a success or an earlier failure.
        if (Finished) return;
        // CurrentStep is evaluated before Finish sets Result; afterwards it would be null and the
        // message would lose its step.
        Finish(WalkthroughResult.Failure(CurrentStep, why));
    }

    /// <summary>
    /// Called once per frame. It advances the running step by one yield, and goes on to further
    /// steps in the same call for as long as they complete without yielding.
    /// </summary>
    protected internal override void ReadInput()
    {
        // The first frame lets the devices put the head and hands where they start.
        if (!settled)
        {
            settled = true;
            return;
        }
        // Steps that finish at once give way to the next in the same frame.
        while (!Finished)
        {
            if (current == null)
            {
                // Checked only when no step is running, so an empty walkthrough also ends here,
                // judged by the narration alone.
                if (index >= walkthrough.Steps.Count)
                {
                    Finish(Conclude());
                    return;
                }
                stepStarted = Now;
                failure = null;
                // This only creates the iterator; the body of the step first runs at the MoveNext
                // below.
                current = Play(walkthrough.Steps[index]).GetEnumerator();
            }
            var more = current.MoveNext();
            // Must come before the test of more. Target and Head record a failure and their
            // callers then simply end, which by more alone would look like success.
            if (failure != null)
            {
                Finish(WalkthroughResult.Failure(walkthrough.Steps[index], failure));
                return;
            }
            // The yielded value is not read; having yielded at all means the step needs another
            // frame.
            if (more) return;
            current.Dispose();
            current = null;
            index++;
        }
    }

    private void Finish(WalkthroughResult result)
    {
        Result = result;
        // Disposing a suspended iterator runs its finally blocks, which is how Walk lets go of the
        // W key when it is stopped halfway.
        current?.Dispose();
        current = null;
        Engine.Log.RemoveSink(log);
    }

    /// <summary>
    /// Decides the outcome once the steps are through. A scene without narration passes on its
    /// steps alone; otherwise the narration must also have reached its last step. That failure
    /// belongs to no step, so it is reported with a null step and the bare message.
    /// </summary>
    private WalkthroughResult Conclude()
    {
        var steps = walkthrough.Steps.Count;
        var scene = Engine.ActiveScene.Name;
        if (narration(Engine) is not { } n) return new(true, $"all {steps} steps done; {scene} has no narration");
        return n.ReachedLastStep
            ? new(true, $"all {steps} steps done; the narration of {scene} reached its last step, {n}")
            : WalkthroughResult.Failure(null, $"all {steps} steps done, but the narration of {scene} stands at {n}, before its last step");
    }

    private bool TimedOut(WalkthroughStep step) => Now - stepStarted >= step.Timeout;

    /// <summary>
    /// Records the reason and returns false so that iterators can write "yield return Fail(...)" in
    /// one line. Plain methods such as Target ignore the return value, since the field is what
    /// counts.
    /// </summary>
    private bool Fail(string why)
    {
        failure = why;
        return false;
    }

    /// <summary>
    /// Maps a step to its iterator. The order of the Click cases matters: labels win over a child
    /// index, and the plain click comes last. Grip passes a null trigger so that the trigger keeps
    /// its state, while Release opens both. WaitInactive is also satisfied by a node that does not
    /// exist.
    /// </summary>
    private IEnumerable<bool> Play(WalkthroughStep step) => step.Kind switch
    {
        WalkthroughStepKind.LookAt => LookAt(step),
        WalkthroughStepKind.WalkTo => WalkTo(step),
        WalkthroughStepKind.MoveHand => MoveHand(step),
        WalkthroughStepKind.RestHand => RestHand(step),
        WalkthroughStepKind.Grip => Hold(step, grip: 1, trigger: null, GripSettle),
        WalkthroughStepKind.Release => Hold(step, grip: 0, trigger: 0, GripSettle),
        WalkthroughStepKind.Trigger => PullTrigger(step),
        WalkthroughStepKind.Press => Press(step),
        WalkthroughStepKind.Drag => Drag(step),
        WalkthroughStepKind.Select => Select(step, step.Value),
        WalkthroughStepKind.Type => Type(step),
        WalkthroughStepKind.Key => Key(step),
        WalkthroughStepKind.Wait => Wait(step.Seconds),
        WalkthroughStepKind.WaitNarration => Until(step, () => narration(Engine)?.StepName == step.Value,
            () => narration(Engine) is { } n ? $"the narration stands at {n}" : $"{Engine.ActiveScene.Name} has no narration"),
        WalkthroughStepKind.WaitActive => Until(step, () => FindNode(step.Value) is { ActiveInScene: true },
            () => FindNode(step.Value) == null ? $"there is no node {step.Value} in {Engine.ActiveScene.Name}" : $"{step.Value} is still inactive"),
        WalkthroughStepKind.WaitInactive => Until(step, () => FindNode(step.Value) is not { IsAlive: true, ActiveInScene: true },
            () => $"{step.Value} is still active"),
        WalkthroughStepKind.WaitScene => Until(step, () => Engine.ActiveScene.Name == step.Value,
            () => $"the active scene is still {Engine.ActiveScene.Name}"),
        WalkthroughStepKind.WaitLog => Until(step, () => LogLineSince(step.Value),
            () => $"no log line containing \"{step.Value}\" appeared"),
        WalkthroughStepKind.Aim => Aim(step),
        WalkthroughStepKind.Click when step.Labels != null => ClickLabelled(step),
        WalkthroughStepKind.Click when step.Child is { } child => ClickChild(step, child),
        WalkthroughStepKind.Click => Click(step, MouseButton.Left, shift: false, step.Seconds),
        WalkthroughStepKind.MouseDrag => MouseDrag(step),
        WalkthroughStepKind.ShiftClick => Click(step, MouseButton.Left, shift: true, step.Seconds),
        WalkthroughStepKind.RightClick => Click(step, MouseButton.Right, shift: false, step.Seconds),
        WalkthroughStepKind.Walk => Walk(step),
        WalkthroughStepKind.Sweep => Sweep(step),
        WalkthroughStepKind.Wheel => Wheel(step),
        _ => throw new ArgumentOutOfRangeException(nameof(step)),
    };

    /// <summary>A node of the active scene (active or not) by path, or any active node by path.</summary>
    private SceneNode? FindNode(string path) => Engine.ActiveScene.Find(path) ?? Engine.FindNode(path);

    /// <summary>
    /// Looks for the text, case-sensitively, from the cursor onwards. A match uses up that line and
    /// everything before it: if the match is entry 3, the next search starts at 4, so two waits
    /// must be listed in the order their lines are logged. A search without a match leaves the
    /// cursor where it was.
    /// </summary>
    private bool LogLineSince(string text)
    {
        var entries = log.Entries;
        for (var i = logCursor; i < entries.Count; i++)
        {
            if (!entries[i].Text.Contains(text, StringComparison.Ordinal)) continue;
            logCursor = i + 1;
            return true;
        }
        return false;
    }

    /// <summary>
    /// Waits for a condition, testing it before the timeout: a condition that already holds costs
    /// no frame, and one that comes true on the last frame still counts. The state text is built
    /// only on failure, so it describes the scene as it is at that moment.
    /// </summary>
    private IEnumerable<bool> Until(WalkthroughStep step, Func<bool> condition, Func<string> state)
    {
        while (!condition())
        {
            if (TimedOut(step))
            {
                yield return Fail($"not within {step.Timeout:0.###} s: {state()}");
                yield break;
            }
            yield return true;
        }
    }

    private IEnumerable<bool> Wait(double seconds)
    {
        // With frames of 0.02 s and a wait of 0.1 s, the loop runs while less than 0.09 s has
        // passed, which gives five frames even if rounding puts the fifth at 0.0999. A wait of
        // zero yields no frame.
        var end = Now + seconds;
        // Half a frame early counts, so that waits of whole frames do not take one more.
        while (Now < end - Engine.Time.DeltaTime / 2) yield return true;
    }

    /// <summary>
    /// Looks the node up once, without waiting for it to appear. On null the failure is already
    /// recorded, so callers only have to end.
    /// </summary>
    private SceneNode? Target(WalkthroughStep step)
    {
        var node = FindNode(step.Value);
        if (node == null) Fail($"there is no node {step.Value} in {Engine.ActiveScene.Name}");
        return node;
    }

    /// <summary>
    /// The first driver that follows one of the sources. The order of the arguments expresses no
    /// preference; the order of FindAll decides.
    /// </summary>
    private TrackedPoseDriver? Tracked(params XRNode[] sources)
    {
        foreach (var driver in Engine.FindAll<TrackedPoseDriver>())
            if (sources.Contains(driver.poseSource)) return driver;
        return null;
    }

    private SceneNode? Head()
    {
        var head = Tracked(XRNode.Head, XRNode.CenterEye)?.Node;
        if (head == null) Fail($"{Engine.ActiveScene.Name} has no tracked head (a TrackedPoseDriver of the head)");
        return head;
    }

    /// <summary>
    /// Turns a world direction into the space the simulated pose is given in, that of the tracked
    /// node's parent. A node without a parent is already in world space.
    /// </summary>
    private static Vector3 InSpaceOf(SceneNode? space, Vector3 worldDirection) =>
        space == null ? worldDirection : space.InverseTransformDirection(worldDirection);

    /// <summary>
    /// Turns the simulated head directly, without the mouse. The direction is worked out again each
    /// frame, so a moving target is followed; a half turn takes about 0.75 s at TurnSpeed.
    /// </summary>
    private IEnumerable<bool> LookAt(WalkthroughStep step)
    {
        var target = Target(step);
        var head = Head();
        if (target == null || head == null) yield break;
        while (true)
        {
            if (!target.IsAlive || !head.IsAlive)
            {
                yield return Fail($"{step.Value} or the head went away while turning");
                yield break;
            }
            if (TurnHeadTowards(InSpaceOf(head.Parent, target.Position + step.Offset - head.Position), level: false))
            {
                // One frame for the tracked head to take the pose.
                yield return true;
                yield break;
            }
            yield return true;
        }
    }

    /// <summary>Turns the simulated head one frame's worth towards a direction in tracking space; true once it looks there.</summary>
    private bool TurnHeadTowards(Vector3 direction, bool level)
    {
        // The head is practically at the target, so there is no direction to turn to, and
        // normalizing a zero vector would give NaN angles.
        if (direction.LengthSquared() < 1e-8f) return true;
        var dir = Vector3.Normalize(direction);
        var sim = Simulator.Head;
        // Yaw 0 looks along -Z and grows to the left: a direction of -X gives Atan2(1, 0), which
        // is 90 degrees.
        var yaw = MathF.Atan2(-dir.X, -dir.Z) * 180f / MathF.PI;
        // The inner clamp keeps rounding from pushing Y past 1, where Asin returns NaN; the outer
        // one stops just short of straight up or down, where yaw loses its meaning.
        var pitch = level ? 0 : Math.Clamp(MathF.Asin(Math.Clamp(dir.Y, -1, 1)) * 180f / MathF.PI, -89, 89);
        // The largest turn in one frame, for example 4 degrees at 60 frames per second.
        var turn = TurnSpeed * Engine.Time.DeltaTime;
        var dy = DeltaAngle(sim.yaw, yaw);
        var dp = pitch - sim.pitch;
        // Once both angles are within one frame's turn they are set exactly, so the head does not
        // swing past and back.
        if (MathF.Abs(dy) <= turn && MathF.Abs(dp) <= turn)
        {
            sim.yaw = yaw;
            sim.pitch = pitch;
            return true;
        }
        sim.yaw += Math.Clamp(dy, -turn, turn);
        sim.pitch += Math.Clamp(dp, -turn, turn);
        return false;
    }

    /// <summary>
    /// The shortest signed way between two angles. From 170 to -170 the plain difference is -340,
    /// which becomes 20, so the head turns 20 degrees across the seam and not 340 back. It also
    /// copes with a yaw that has grown beyond 180.
    /// </summary>
    private static float DeltaAngle(float from, float to)
    {
        var d = (to - from) % 360f;
        if (d > 180) d -= 360;
        if (d < -180) d += 360;
        return d;
    }

    /// <summary>
    /// Moves the rig itself, without keys. Approach decides when to stop or fail, and the lambda
    /// makes one frame's move.
    /// </summary>
    private IEnumerable<bool> WalkTo(WalkthroughStep step)
    {
        var target = Target(step);
        if (target == null) yield break;
        var origin = Engine.FindFirst<XROrigin>();
        if (origin?.Camera is not { } head)
        {
            yield return Fail($"{Engine.ActiveScene.Name} has no XR rig with a tracked camera to walk with");
            yield break;
        }
        var body = origin.Node.GetComponent<Physics.CharacterController>();
        foreach (var frame in Approach(step, target, origin, head, firstCheck: 1, (to, distance) =>
        {
            // Walk facing the way, head level, as a trainee does (and held things stay clear of the body).
            TurnHeadTowards(InSpaceOf(head.Parent, to), level: true);
            // The stride is cut to the remaining distance so the rig does not overshoot. Approach
            // calls this only while distance exceeds step.Within, so a Within of zero or more
            // rules out a division by zero.
            var move = to / distance * MathF.Min(WalkSpeed * Engine.Time.DeltaTime, distance);
            // An enabled character controller makes the move itself, so the rig may advance less
            // than asked, which Approach notices. Without one the rig is shifted directly.
            if (body is { isActiveAndEnabled: true }) body.Move(move);
            else origin.Node.Position += move;
        }))
            yield return frame;
    }

    /// <summary>
    /// Frames of going towards a node, level, until the head stands within the step's distance of it;
    /// fails when something stands in the way (less than 5 cm closer in a second) or time runs out.
    /// </summary>
    private IEnumerable<bool> Approach(WalkthroughStep step, SceneNode target, XROrigin origin, SceneNode head, double firstCheck, Action<Vector3, float> stride)
    {
        // The first check only takes a baseline, because any distance is far below float.MaxValue.
        // A block can thus be reported no earlier than firstCheck plus one second, which leaves
        // time to turn and set off.
        var checkAt = Now + firstCheck;
        var distanceAtCheck = float.MaxValue;
        while (true)
        {
            if (!target.IsAlive || !origin.IsAlive)
            {
                yield return Fail($"{step.Value} or the rig went away while walking");
                yield break;
            }
            var to = target.Position + step.Offset - head.Position;
            // Height is ignored, so a target on a high shelf is reached by standing below it.
            to.Y = 0;
            var distance = to.Length();
            // Tested before anything else, so a head that is already close enough ends the walk
            // without taking a frame.
            if (distance <= step.Within) yield break;
            if (Now >= checkAt)
            {
                // With a baseline of 3.00 m, being at 2.97 m a second later counts as blocked; a
                // free walk at WalkSpeed would have reached about 1.60 m.
                if (distanceAtCheck - distance < 0.05f)
                {
                    yield return Fail($"blocked {distance:0.00} m from {step.Value}, at {Format(head.Position)}");
                    yield break;
                }
                distanceAtCheck = distance;
                checkAt = Now + 1;
            }
            if (TimedOut(step))
            {
                yield return Fail($"not within {step.Timeout:0.###} s: still {distance:0.00} m from {step.Value}");
                yield break;
            }
            stride(to, distance);
            yield return true;
        }
    }

    /// <summary>
    /// Moves one controller in a straight line to the target, keeping its rotation. The goal is
    /// taken anew each frame, so a moving target is followed, and reach is measured each frame from
    /// the tracked head to that goal.
    /// </summary>
    private IEnumerable<bool> MoveHand(WalkthroughStep step)
    {
        var target = Target(step);
        if (target == null) yield break;
        var hand = Tracked(step.Hand)?.Node;
        if (hand == null)
        {
            yield return Fail($"{Engine.ActiveScene.Name} has no tracked {(step.Hand == XRNode.LeftHand ? "left" : "right")} hand");
            yield break;
        }
        var controller = Simulator.Controller(step.Hand);
        var sim = Simulator.Head;
        while (true)
        {
            if (!target.IsAlive || !hand.IsAlive)
            {
                yield return Fail($"{step.Value} or the hand went away while reaching");
                yield break;
            }
            var goal = target.Position + step.Offset;
            // In a scene without a tracked head the reach is not checked.
            if (Tracked(XRNode.Head, XRNode.CenterEye)?.Node is { } head && Vector3.Distance(head.Position, goal) > Reach)
            {
                yield return Fail($"{step.Value} is {Vector3.Distance(head.Position, goal):0.00} m from the head at {Format(head.Position)}, out of reach; walk closer first");
                yield break;
            }
            // Measured on the hand's node and not on the simulator, so the step ends only when the
            // scene's hand has actually followed to within 1 cm.
            if (Vector3.Distance(hand.Position, goal) < 0.01f) yield break;
            if (TimedOut(step))
            {
                yield return Fail($"not within {step.Timeout:0.###} s: the hand is {Vector3.Distance(hand.Position, goal):0.000} m from {step.Value}");
                yield break;
            }
            // The goal is in world space but the controller is posed in tracking space, so it is
            // converted through the hand's parent.
            var trackingGoal = hand.Parent?.InverseTransformPoint(goal) ?? goal;
            // The eyes follow a hand that reaches out of view, so a walkthrough in the window shows what it does.
            if (Tracked(XRNode.Head, XRNode.CenterEye)?.Node is { } eyes)
            {
                var toGoal = goal - eyes.Position;
                // Turns the head only if the goal is more than 25 degrees off the line of sight.
                // The result is ignored: the hand keeps moving while the head catches up.
                if (toGoal.LengthSquared() > 1e-6f && Vector3.Dot(Vector3.Normalize(toGoal), eyes.Forward) < MathF.Cos(25 * MathF.PI / 180))
                    TurnHeadTowards(InSpaceOf(eyes.Parent, toGoal), level: false);
            }
            // Read after the head may have turned. This call and SetTrackingPose both take the
            // simulated head, so both must see the same head pose.
            var at = controller.TrackingPosition(sim);
            var left = trackingGoal - at;
            var stepLength = HandSpeed * Engine.Time.DeltaTime;
            // At 0.02 s per frame the hand advances 0.024 m. The last stretch lands exactly on the
            // goal, and a zero vector is not normalized.
            var next = left.Length() <= stepLength ? trackingGoal : at + Vector3.Normalize(left) * stepLength;
            controller.SetTrackingPose(sim, next, controller.TrackingRotation(sim));
            yield return true;
        }
    }

    /// <summary>
    /// Brings the controller back to its rest position and to no rotation, in its own local space
    /// and without looking at the scene.
    /// </summary>
    private IEnumerable<bool> RestHand(WalkthroughStep step)
    {
        var c = Simulator.Controller(step.Hand);
        while (true)
        {
            var left = c.RestPosition - c.localPosition;
            var stepLength = HandSpeed * Engine.Time.DeltaTime;
            // The share of the turn equals the share of the way covered, so both finish together:
            // with 0.12 m left and 0.024 m a frame the shares are 1/5, 1/4, 1/3, 1/2 and 1. The
            // Max keeps the share from exceeding 1 on the last stretch.
            c.localRotation = Quaternion.Slerp(c.localRotation, Quaternion.Identity, Math.Min(1, stepLength / MathF.Max(left.Length(), stepLength)));
            if (left.Length() <= stepLength)
            {
                c.localPosition = c.RestPosition;
                c.localRotation = Quaternion.Identity;
                yield return true;
                yield break;
            }
            c.localPosition += Vector3.Normalize(left) * stepLength;
            yield return true;
        }
    }

    /// <summary>
    /// Sets the buttons and waits. The values stay after the step, so a grip remains closed through
    /// later steps until a Release.
    /// </summary>
    private IEnumerable<bool> Hold(WalkthroughStep step, float grip, float? trigger, double settle)
    {
        var c = Simulator.Controller(step.Hand);
        c.grip = grip;
        if (trigger is { } t) c.trigger = t;
        foreach (var frame in Wait(settle)) yield return frame;
    }

    private IEnumerable<bool> PullTrigger(WalkthroughStep step)
    {
        var c = Simulator.Controller(step.Hand);
        c.trigger = 1;
        foreach (var frame in Wait(step.Seconds)) yield return frame;
        c.trigger = 0;
        // One frame with the trigger open, so the release is seen before the next step begins.
        yield return true;
    }

    /// <summary>Pressable as a pointer finds it: active, enabled, interactable, and no canvas group above lets the pointer through.</summary>
    private static bool Pressable(Button? b) => b is { isActiveAndEnabled: true } && b.IsInteractable() && CanvasGroup.Effective(b.Node).BlocksRaycasts;

    /// <summary>
    /// Waits until the button can be pressed, then calls its Press directly; no pointer is moved.
    /// The Click steps go through the mouse instead.
    /// </summary>
    private IEnumerable<bool> Press(WalkthroughStep step)
    {
        if (step.Labels != null)
        {
            foreach (var frame in PressLabelled(step)) yield return frame;
            yield break;
        }
        // Looked up again at each test, so a button or child that is created while the step waits
        // is still found.
        SceneNode? Place() => step.Child is { } c ? FindNode(step.Value)?.GetChild(c) : FindNode(step.Value);
        Button? button = null;
        // The condition also stores the button it tested, so after the wait the variable holds the
        // one that passed. The messages go from the widest cause to the narrowest, and the last
        // one is left for a button that is not interactable.
        foreach (var frame in Until(step, () => Pressable(button = Place()?.GetComponent<Button>()),
            () => FindNode(step.Value) is null ? $"there is no node {step.Value} in {Engine.ActiveScene.Name}"
                : Place() is not { } n ? $"{step.Value} has no child {step.Child}"
                : n.GetComponent<Button>() is not { } b ? $"{n.Path} has no button"
                : !b.isActiveAndEnabled ? $"the button {n.Path} is inactive"
                : !CanvasGroup.Effective(n).BlocksRaycasts ? $"a canvas group lets the pointer through the button {n.Path}"
                : $"the button {n.Path} cannot be pressed"))
        {
            yield return frame;
            if (failure != null) yield break;
        }
        button!.Press();
        yield return true;
    }

    /// <summary>The text a button shows: on its own node or the first below it.</summary>
    private static string? Label(Button button) =>
        (button.Node.GetComponent<TextBase>() ?? button.Node.GetComponentInChildren<TextBase>())?.GetParsedText().Trim();

    /// <summary>
    /// The buttons below the node that are pressable right now and whose trimmed text is among the
    /// labels. An absent or inactive root gives an empty list, which callers treat as "keep
    /// waiting".
    /// </summary>
    private List<Button> Labelled(WalkthroughStep step)
    {
        var found = new List<Button>();
        if (FindNode(step.Value) is not { ActiveInScene: true } root) return found;
        foreach (var b in root.GetComponentsInChildren<Button>())
            if (Pressable(b) && Label(b) is { } text && step.Labels!.Contains(text)) found.Add(b);
        return found;
    }

    private IEnumerable<bool> PressLabelled(WalkthroughStep step)
    {
        // Replaced by a fresh list at each test. The wait ends as soon as one button matches, so
        // labels whose buttons appear later are not waited for.
        List<Button> buttons = new();
        foreach (var frame in Until(step, () => (buttons = Labelled(step)).Count > 0,
            () => FindNode(step.Value) is null ? $"there is no node {step.Value} in {Engine.ActiveScene.Name}"
                : $"no pressable button below {step.Value} shows {string.Join(" or ", step.Labels!.Select(l => $"\"{l}\""))}"))
        {
            yield return frame;
            if (failure != null) yield break;
        }
        // The list was fixed before the first press, so a press that changes the panel does not
        // change which buttons follow.
        foreach (var b in buttons) b.Press();
        yield return true;
    }

    /// <summary>Where a node of a canvas shows on the screen, and the view the pointer sees it through (none for a screen canvas).</summary>
    private (Vector2 Point, ScreenView? View)? ScreenPointOf(SceneNode node, Vector3? at = null)
    {
        var world = at ?? node.Position;
        var canvas = node.GetComponentInParent<Canvas>();
        while (canvas != null && !canvas.isRootCanvas) canvas = canvas.Node.Parent?.GetComponentInParent<Canvas>();
        // Null means that no pointer position exists for the node, either because it is on no
        // canvas or, further down, because no view shows the canvas.
        if (canvas == null) return null;
        // On an overlay canvas world coordinates already are screen pixels, so no view is needed.
        if (canvas.renderMode == RenderMode.ScreenSpaceOverlay) return (new Vector2(world.X, world.Y), null);
        var view = canvas.worldCamera != null ? RectTransformUtility.ViewOf(canvas.worldCamera) : EventSystem.Of(Engine).CurrentView;
        return view is { } v ? (RectTransformUtility.WorldToScreenPoint(v, world), v) : null;
    }

    /// <summary>Drags an item as the pointer would, over a third of a second, and drops it on the target.</summary>
    private IEnumerable<bool> Drag(WalkthroughStep step)
    {
        SceneNode? item = null;
        SceneNode? onto = null;
        // The item must handle the drag itself, since the events are sent to that very node, while
        // the drop may be taken by a parent of the target.
        foreach (var frame in Until(step, () => (item = FindNode(step.Value)) is { ActiveInScene: true } && UiEvents.GetEventHandler<IDragHandler>(item) == item
                && (onto = FindNode(step.Onto!)) is { ActiveInScene: true } && UiEvents.GetEventHandler<IDropHandler>(onto) != null,
            () => item is not { ActiveInScene: true } ? $"there is no active item {step.Value}"
                : UiEvents.GetEventHandler<IDragHandler>(item) != item ? $"{step.Value} cannot be dragged"
                : onto is not { ActiveInScene: true } ? $"there is no active node {step.Onto}" : $"nothing on or above {step.Onto} takes a drop"))
        {
            yield return frame;
            if (failure != null) yield break;
        }
        // Both points are taken once, so the path does not follow an item or target that moves
        // during the drag.
        if (ScreenPointOf(item!) is not { } from || ScreenPointOf(onto!) is not { } to)
        {
            yield return Fail($"{step.Value} or {step.Onto} is on no canvas the pointer sees");
            yield break;
        }
        var data = new PointerEventData(EventSystem.MousePointerId, PointerButton.Left)
        {
            position = from.Point,
            pressPosition = from.Point,
            pointerDrag = item,
            eventView = from.View,
            eligibleForClick = false,
        };
        UiEvents.Execute<IBeginDragHandler>(item, data, (h, d) => h.OnBeginDrag(d));
        data.dragging = true;
        const double duration = 1.0 / 3;
        var start = Now;
        while (true)
        {
            // Runs from 0 to 1 by the clock, about 20 frames at 60 per second. The last pass puts
            // the pointer exactly on the target and then drops in that same frame.
            var t = (float)Math.Clamp((Now - start) / duration, 0, 1);
            var at = Vector2.Lerp(from.Point, to.Point, t);
            data.delta = at - data.position;
            data.position = at;
            UiEvents.Execute<IDragHandler>(item, data, (h, d) => h.OnDrag(d));
            if (t >= 1) break;
            yield return true;
        }
        // The drop comes before the end of the drag, while the data still says dragging, so the
        // receiver can act on the item before the item's own handler finishes up. It climbs the
        // parents, matching the handler test in the wait above.
        UiEvents.ExecuteHierarchy<IDropHandler>(onto, data, (h, d) => h.OnDrop(d));
        UiEvents.Execute<IEndDragHandler>(item, data, (h, d) => h.OnEndDrag(d));
        data.dragging = false;
        yield return true;
    }

    /// <summary>
    /// Takes the path apart from the step because Type passes step.Into, while a Select step passes
    /// its own value; the step supplies the timeout.
    /// </summary>
    private IEnumerable<bool> Select(WalkthroughStep step, string path)
    {
        InputField? field = null;
        foreach (var frame in Until(step, () => (field = FindNode(path)?.GetComponent<InputField>()) is { isActiveAndEnabled: true },
            () => FindNode(path) == null ? $"there is no node {path} in {Engine.ActiveScene.Name}" : $"{path} has no active input field"))
        {
            yield return frame;
            if (failure != null) yield break;
        }
        field!.ActivateInputField();
        yield return true;
    }

    /// <summary>
    /// Without Into the text goes to whatever has the focus. With it, Select's last yield gives the
    /// field a frame to become active before the characters arrive.
    /// </summary>
    private IEnumerable<bool> Type(WalkthroughStep step)
    {
        if (step.Into != null)
        {
            foreach (var frame in Select(step, step.Into))
            {
                yield return frame;
                if (failure != null) yield break;
            }
        }
        InputSystem.Of(Engine).Script.Type(step.Value);
        yield return true;
    }

    private IEnumerable<bool> Key(WalkthroughStep step)
    {
        // The value has to be a key name with exact casing; Enum.Parse throws for an unknown one.
        var key = Enum.Parse<Input.Key>(step.Value);
        var script = InputSystem.Of(Engine).Script;
        script.Press(key);
        // Press and release get a frame each, so the key is seen going down and then up.
        yield return true;
        script.Release(key);
        yield return true;
    }

    // ---- desktop steps: only the mouse and the keyboard ------------------------------------------

    /// <summary>Degrees of difference within which the crosshair counts as on its target.</summary>
    private const float AimTolerance = 0.3f;

    /// <summary>
    /// Despite its name this is the whole input system: the mouse script, the cursor lock and the
    /// screen size are reached through it too.
    /// </summary>
    private InputSystem Keyboard => InputSystem.Of(Engine);

    /// <summary>
    /// Moves the mouse one frame's worth (at the head's turning speed) towards looking along a
    /// direction in tracking space, as the desktop mode turns the head from mouse movement; true
    /// once the view is there.
    /// </summary>
    private bool MouseTowards(Vector3 direction, bool level)
    {
        if (direction.LengthSquared() < 1e-8f) return true;
        var dir = Vector3.Normalize(direction);
        var sim = Simulator;
        var yaw = MathF.Atan2(-dir.X, -dir.Z) * 180f / MathF.PI;
        var pitch = level ? 0 : Math.Clamp(MathF.Asin(Math.Clamp(dir.Y, -1, 1)) * 180f / MathF.PI, -89, 89);
        var dy = DeltaAngle(sim.Head.yaw, yaw);
        var dp = pitch - sim.Head.pitch;
        // A tolerance is needed because this method only asks for mouse movement; the view turns
        // when that input is read, so the result can be judged only on a later call.
        if (MathF.Abs(dy) <= AimTolerance && MathF.Abs(dp) <= AimTolerance) return true;
        var turn = TurnSpeed * Engine.Time.DeltaTime;
        dy = Math.Clamp(dy, -turn, turn);
        dp = Math.Clamp(dp, -turn, turn);
        // The sensitivity is a divisor below, so a value of zero or less is replaced.
        var sensitivity = sim.lookSensitivity > 0 ? sim.lookSensitivity : 0.15f;
        // Converts degrees to mouse distance: a turn of 4 degrees at 0.15 becomes about 26.7.
        // Moving the mouse right lowers the yaw, hence the minus, and the vertical sign follows
        // the inverted look setting.
        Keyboard.Script.MoveMouseBy(new Vector2(-dy / sensitivity, (sim.invertLook ? -dp : dp) / sensitivity));
        return false;
    }

    private IEnumerable<bool> NeedLockedMouse(WalkthroughStep step)
    {
        // The desktop mode takes the mouse on a click into the scene; until then the mouse only points.
        if (Keyboard.cursorLocked) yield break;
        // One frame of grace, because a click made by the step before may take the mouse only when
        // its input is read.
        yield return true;
        if (!Keyboard.cursorLocked) yield return Fail("the mouse is not taken for looking: click into the scene first (\"click: here\")");
    }

    /// <summary>
    /// Turns the view by mouse until the crosshair is on the node, or on the step's target if no
    /// node is given. Each round asks for a movement and checks the outcome a frame later, so
    /// arrival is tested before the timeout.
    /// </summary>
    private IEnumerable<bool> Aim(WalkthroughStep step, SceneNode? node = null)
    {
        foreach (var frame in NeedLockedMouse(step))
        {
            yield return frame;
            if (failure != null) yield break;
        }
        var target = node ?? Target(step);
        var head = Head();
        if (target == null || head == null) yield break;
        while (true)
        {
            if (!target.IsAlive || !head.IsAlive)
            {
                yield return Fail($"{step.Value} or the head went away while aiming");
                yield break;
            }
            if (MouseTowards(InSpaceOf(head.Parent, AimPoint(target) + step.Offset - head.Position), level: false))
            {
                yield return true;
                yield break;
            }
            if (TimedOut(step))
            {
                yield return Fail($"not within {step.Timeout:0.###} s: the crosshair is not on {target.Path}");
                yield break;
            }
            yield return true;
        }
    }

    /// <summary>The middle of what a node shows: a canvas element's rectangle, else the node's own place.</summary>
    private Vector3 AimPoint(SceneNode node)
    {
        if (node.GetComponent<RectTransform>() is not { } rect) return node.Position;
        Span<Vector3> corners = stackalloc Vector3[4];
        // Brings the layout up to date first, so the corners belong to the current arrangement.
        EventSystem.Of(Engine).UpdateLayout();
        rect.GetWorldCorners(corners);
        // Corners 0 and 2 lie diagonally opposite, so their mean is the centre, wherever the pivot
        // sits.
        return (corners[0] + corners[2]) / 2;
    }

    /// <summary>
    /// Brings the crosshair or the pointer to the target, depending on whether the mouse is taken,
    /// then presses, holds and releases over separate frames. A given node takes the place of the
    /// step's own target.
    /// </summary>
    private IEnumerable<bool> Click(WalkthroughStep step, MouseButton button, bool shift, double seconds, SceneNode? node = null)
    {
        var script = Keyboard.Script;
        // The value "here" clicks wherever the pointer or crosshair already is, which is how a
        // walkthrough takes the mouse in the first place.
        if (step.Value != "here" || node != null)
        {
            if (Keyboard.cursorLocked)
            {
                foreach (var frame in Aim(step, node))
                {
                    yield return frame;
                    if (failure != null) yield break;
                }
            }
            else
            {
                var target = node ?? Target(step);
                if (target == null) yield break;
                if (PointerPointOf(target) is not { } point)
                {
                    yield return Fail($"{step.Value} is not on the screen to click");
                    yield break;
                }
                script.MoveMouse(point);
                // The pointer gets a frame on its new place before the button goes down.
                yield return true;
            }
        }
        if (shift)
        {
            // Shift goes down a frame ahead of the button, so it already counts as held when the
            // click begins.
            script.Press(Input.Key.LeftShift);
            yield return true;
        }
        script.Press(button);
        yield return true;
        // Comes on top of the frame above, so even a hold of zero seconds keeps the button down
        // for one frame.
        foreach (var frame in Wait(seconds)) yield return frame;
        script.Release(button);
        if (shift) script.Release(Input.Key.LeftShift);
        yield return true;
    }

    /// <summary>Clicks each pressable button below the node that shows one of the labels, as a person clicks the right answers.</summary>
    private IEnumerable<bool> ClickLabelled(WalkthroughStep step)
    {
        List<Button> buttons = new();
        foreach (var frame in Until(step, () => (buttons = Labelled(step)).Count > 0,
            () => FindNode(step.Value) is null ? $"there is no node {step.Value} in {Engine.ActiveScene.Name}"
                : $"no pressable button below {step.Value} shows {string.Join(" or ", step.Labels!.Select(l => $"\"{l}\""))}"))
        {
            yield return frame;
            if (failure != null) yield break;
        }
        // The buttons are those found in one frame and clicked one after another over several;
        // they all share the timeout of the one step.
        foreach (var b in buttons)
        {
            foreach (var frame in Click(step, MouseButton.Left, shift: false, 0, b.Node))
            {
                yield return frame;
                if (failure != null) yield break;
            }
        }
    }

    /// <summary>
    /// Waits for the child at that index to be active and then clicks it by mouse, with no extra
    /// hold time.
    /// </summary>
    private IEnumerable<bool> ClickChild(WalkthroughStep step, int child)
    {
        SceneNode? node = null;
        foreach (var frame in Until(step, () => (node = FindNode(step.Value)?.GetChild(child)) is { ActiveInScene: true },
            () => FindNode(step.Value) is null ? $"there is no node {step.Value} in {Engine.ActiveScene.Name}" : $"{step.Value} has no active child {child}"))
        {
            yield return frame;
            if (failure != null) yield break;
        }
        foreach (var frame in Click(step, MouseButton.Left, shift: false, 0, node)) yield return frame;
    }

    /// <summary>Puts the crosshair (mouse taken) or the pointer (mouse free) on a node, over frames.</summary>
    private IEnumerable<bool> PointAt(WalkthroughStep step, string path)
    {
        if (Keyboard.cursorLocked)
        {
            // Aim finds its target through the step's value, so a copy with the other path serves
            // for either end of a drag.
            foreach (var frame in Aim(step with { Value = path }))
            {
                yield return frame;
                if (failure != null) yield break;
            }
            yield break;
        }
        if (FindNode(path) is not { } node)
        {
            yield return Fail($"there is no node {path} in {Engine.ActiveScene.Name}");
            yield break;
        }
        if (PointerPointOf(node) is not { } point)
        {
            yield return Fail($"{path} is not on the screen to point at");
            yield break;
        }
        Keyboard.Script.MoveMouse(point);
        yield return true;
    }

    /// <summary>
    /// Presses on the first node, moves to the second with the button held, and releases there. A
    /// free mouse glides over ten frames, while a taken one turns the view through Aim.
    /// </summary>
    private IEnumerable<bool> MouseDrag(WalkthroughStep step)
    {
        var script = Keyboard.Script;
        foreach (var frame in PointAt(step, step.Value))
        {
            yield return frame;
            if (failure != null) yield break;
        }
        script.Press(MouseButton.Left);
        yield return true;
        // Across in a few moves, as a hand moves the mouse, so the drag sees the way.
        if (!Keyboard.cursorLocked && FindNode(step.Value) is { } from && FindNode(step.Onto!) is { } to
            && PointerPointOf(from) is { } a && PointerPointOf(to) is { } b)
        {
            for (var i = 1; i <= 10; i++)
            {
                script.MoveMouse(Vector2.Lerp(a, b, i / 10f));
                yield return true;
            }
        }
        else
        {
            foreach (var frame in PointAt(step, step.Onto!))
            {
                yield return frame;
                if (failure != null) yield break;
            }
        }
        // One more frame over the target before the button is released, so the drop happens where
        // the pointer has come to rest.
        yield return true;
        script.Release(MouseButton.Left);
        yield return true;
    }

    /// <summary>Where a node shows on the screen (pixels from the bottom left): a canvas element's middle, or a scene node seen by the main camera.</summary>
    private Vector2? PointerPointOf(SceneNode node)
    {
        var screen = Keyboard.screenSize;
        // A canvas element for which no canvas point is found falls back to the projection through
        // the main camera, like a plain scene node.
        var point = node.GetComponent<RectTransform>() != null && ScreenPointOf(node, AimPoint(node)) is { } onCanvas
            ? onCanvas.Point
            : ProjectToScreen(node.Position, screen);
        // Points outside the screen become null, so callers report a failure and do not click
        // beyond the edge; the edges themselves count as inside.
        return point is { } p && p.X >= 0 && p.Y >= 0 && p.X <= screen.X && p.Y <= screen.Y ? p : null;
    }

    private Vector2? ProjectToScreen(Vector3 world, Vector2 screen)
    {
        if (Rendering.Camera.FindMain(Engine) is not { } camera) return null;
        var p = ScreenView.Of(camera, screen).WorldToScreenPoint(world);
        // A point behind the camera also projects to some pixel position, so only positive depth
        // is accepted.
        return p.Z > 0 ? new Vector2(p.X, p.Y) : null;
    }

    /// <summary>
    /// The desktop counterpart of WalkTo: it steers with the mouse and moves by holding W, so the
    /// mouse must be taken first. Approach supplies arrival, blocking and timeout.
    /// </summary>
    private IEnumerable<bool> Walk(WalkthroughStep step)
    {
        foreach (var frame in NeedLockedMouse(step))
        {
            yield return frame;
            if (failure != null) yield break;
        }
        var target = Target(step);
        if (target == null) yield break;
        var origin = Engine.FindFirst<XROrigin>();
        if (origin?.Camera is not { } head)
        {
            yield return Fail($"{Engine.ActiveScene.Name} has no XR rig with a tracked camera to walk with");
            yield break;
        }
        var script = Keyboard.Script;
        // Tells whether this step is holding W. The lambda below updates it, and the finally block
        // relies on it.
        var walking = false;
        try
        {
            // Face the way, eyes level, and hold W while roughly facing it, as a person does.
            foreach (var frame in Approach(step, target, origin, head, firstCheck: 1.5, (to, distance) =>
            {
                MouseTowards(InSpaceOf(head.Parent, to), level: true);
                var facing = Vector3.Dot(Vector3.Normalize(new Vector3(head.Forward.X, 0, head.Forward.Z)), to / distance);
                // A cosine of 0.9 is about 26 degrees, so W is released while a larger turn is
                // under way and the rig does not walk off sideways.
                var wantWalk = facing > 0.9f;
                // The script is told only about changes, so W is pressed once and stays down
                // across frames.
                if (wantWalk == walking) return;
                if (wantWalk) script.Press(Input.Key.W);
                else script.Release(Input.Key.W);
                walking = wantWalk;
            }))
                yield return frame;
        }
        finally
        {
            // Reached on arrival, on failure and when Finish disposes the iterator; without it the
            // key would stay down into the next step.
            if (walking) script.Release(Input.Key.W);
        }
    }

    /// <summary>
    /// Strokes the crosshair from side to side across the target for step.Seconds, for work such as
    /// wiping. There is no arrival to test, so the time alone ends it.
    /// </summary>
    private IEnumerable<bool> Sweep(WalkthroughStep step)
    {
        foreach (var frame in NeedLockedMouse(step))
        {
            yield return frame;
            if (failure != null) yield break;
        }
        var target = Target(step);
        var head = Head();
        if (target == null || head == null) yield break;
        var extent = 0.1f;
        if (target.GetComponent<Physics.Collider>() is { } col)
        {
            var e = col.bounds.extents;
            // The stroke follows the target's size within limits: a half-width of 0.2 m gives 0.07
            // m, 1 m is capped at 0.12 m, and 0.03 m is raised to 0.02 m.
            extent = MathF.Max(0.02f, MathF.Min(MathF.Max(e.X, e.Z) * 0.35f, 0.12f));
        }
        var start = Now;
        var end = Now + step.Seconds;
        while (Now < end - Engine.Time.DeltaTime / 2)
        {
            // A target or head that goes away ends the step as done, unlike in Aim and LookAt,
            // where it is a failure.
            if (!target.IsAlive || !head.IsAlive) yield break;
            // A slow stroke to and fro, about three seconds each way and back.
            var phase = (float)((Now - start) * 2 * Math.PI / 3);
            // Forward crossed with up points to the viewer's right, so the stroke stays sideways
            // from wherever the head looks. The sine starts at the middle and reaches the right
            // end after 0.75 s.
            var side = Vector3.Normalize(Vector3.Cross(head.Forward, Vector3.UnitY)) * extent * MathF.Sin(phase);
            MouseTowards(InSpaceOf(head.Parent, target.Position + step.Offset + side - head.Position), level: false);
            yield return true;
        }
    }

    /// <summary>
    /// Here step.Seconds carries the amount to scroll, sign included, and not a time; it is sent as
    /// a single vertical scroll.
    /// </summary>
    private IEnumerable<bool> Wheel(WalkthroughStep step)
    {
        Keyboard.Script.Scroll(new Vector2(0, (float)step.Seconds));
        yield return true;
    }

    private static string Format(Vector3 v) => $"({v.X:0.00}, {v.Y:0.00}, {v.Z:0.00})";
}
