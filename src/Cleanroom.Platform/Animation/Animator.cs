/*
 * Turns an AnimatorController's plan into local poses on the node and its descendants. Calls that
 * need the plan go through Bound, which rebuilds it, and the arrays indexed by it, when the
 * controller changes. Evaluate moves each layer's LayerRun on, lets transitions fire from the
 * parameter values, and has ApplyPose sample and blend the tracks before writing to the nodes.
 * RunIkPass must follow Evaluate, as it takes the animated pose as the start of the goals that
 * other components on the node may change, then bends the limbs.
 */
using System.Numerics;
using Cleanroom.Platform.IK;

namespace Cleanroom.Platform.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its node and the node's descendants: parameters
/// by name or hash, states with keyframe tracks, transitions, and foot and hand IK goals during
/// the IK pass. It advances after Update and before LateUpdate; a disabled animator stands still
/// and keeps its place, so it carries on where it stopped when enabled again.
/// </summary>
public sealed class Animator : Behaviour
{
    /// <summary>
    /// May be swapped at any time; the next call that goes through Bound notices and binds the new
    /// one.
    /// </summary>
    public AnimatorController? controller;

    /// <summary>Multiplies the speed of every state.</summary>
    public float speed = 1f;

    /// <summary>Descendant paths of the limb ends that the IK goals move (each with two parent joints).</summary>
    public string leftFootBone = "";
    public string rightFootBone = "";
    public string leftHandBone = "";
    public string rightHandBone = "";

    /// <summary>
    /// The plan counts as current only while boundController and boundVersion match the controller,
    /// which Bound compares on use.
    /// </summary>
    private ControllerPlan? plan;
    private AnimatorController? boundController;
    private int boundVersion;
    /// <summary>
    /// The three value arrays run parallel, indexed by a parameter's place in plan.Parameters. A
    /// parameter uses the array of its own type; a trigger lives in bools.
    /// </summary>
    private float[] floats = [];
    private int[] ints = [];
    private bool[] bools = [];
    private LayerRun[] layers = [];
    /// <summary>
    /// Entry i of this and the next arrays up to layerWeights belongs to plan.Bindings[i], one
    /// animated property of one node. A null target is a node that was not found, and its tracks
    /// are skipped.
    /// </summary>
    private SceneNode?[] targets = [];
    /// <summary>
    /// The nodes' values as read at the start of ApplyPose: positions and scales here, rotations in
    /// restRotations. They are the base to blend over and the test for whether a write is needed.
    /// </summary>
    private Vector3[] restValues = [];
    private Quaternion[] restRotations = [];
    /// <summary>
    /// The pose built up layer by layer, with rotations stored as quaternion X, Y, Z, W.
    /// blendWeights beside it is just a mark: 1 once a layer has touched the binding, else 0.
    /// </summary>
    private Vector4[] blended = [];
    private float[] blendWeights = [];
    /// <summary>
    /// Scratch space for one layer: the weighted sum of its samples, and in layerWeights the total
    /// weight that went into it.
    /// </summary>
    private Vector4[] layerValues = [];
    private float[] layerWeights = [];
    /// <summary>
    /// Scratch space for one blend tree at a time, as long as the largest tree in the plan.
    /// </summary>
    private float[] childWeights = [];
    /// <summary>
    /// Eased blend tree inputs, kept from frame to frame by tree index. treeInputsSet tells whether
    /// there is an earlier value to ease from.
    /// </summary>
    private Vector2[] treeInputs = [];
    private bool[] treeInputsSet = [];
    /// <summary>
    /// The last Evaluate's time step, already multiplied by speed, so the easing of tree inputs
    /// follows the animator's speed too.
    /// </summary>
    private float frameTime;
    private HashSet<string>? warned;
    /// <summary>
    /// Indexed by the number of the AvatarIKGoal, as is goalBones.
    /// </summary>
    private readonly IkGoal[] goals = new IkGoal[4];
    private readonly SceneNode?[] goalBones = new SceneNode?[4];
    private Component[] ikListeners = [];
    /// <summary>
    /// A count of -1 matches no real component count, so the next IK pass builds the listener list.
    /// </summary>
    private int ikListenerComponentCount = -1;

    /// <summary>
    /// Where one layer stands. Time and NextTime are seconds within their states and are not
    /// wrapped when a state loops. Next is -1 outside a transition, and a State below 0 means the
    /// layer plays nothing.
    /// </summary>
    private struct LayerRun
    {
        public int State;
        public float Time;
        public int Next;
        public float NextTime;
        public float BlendElapsed;
        public float BlendDuration;
        public bool Hold;
    }

    private struct IkGoal
    {
        public Vector3 Position;
        public Quaternion Rotation;
        public float PositionWeight;
        public float RotationWeight;
    }

    /// <summary>A stable number for a parameter or state name, for the hash overloads.</summary>
    public static int StringToHash(string name)
    {
        // FNV-1a: the same number in every run, unlike string.GetHashCode.
        unchecked
        {
            var h = 2166136261u;
            foreach (var ch in name)
            {
                // Both bytes of the UTF-16 unit go in, low byte first. Locate compares this result
                // with the hashes in the plan, so those have to be made in the same way.
                h = (h ^ (byte)ch) * 16777619u;
                h = (h ^ (byte)(ch >> 8)) * 16777619u;
            }
            return (int)h;
        }
    }

    public int layerCount => Bound() ? layers.Length : 0;

    public int parameterCount => Bound() ? plan!.Parameters.Length : 0;

    public IReadOnlyList<AnimatorControllerParameter> parameters => Bound() ? plan!.Parameters : [];

    public bool hasBoundPlayables => Bound();

    protected override void OnEnable() => AnimationSystem.Of(Engine).Add(this);

    /// <summary>Taken again from a pool: the bound plan and its arrays stay; the parameters and layers start as a new binding's.</summary>
    protected override void Reuse()
    {
        frameTime = 0;
        warned?.Clear();
        Array.Clear(goals);
        Array.Clear(blended);
        Array.Clear(blendWeights);
        Array.Clear(layerValues);
        Array.Clear(layerWeights);
        Array.Clear(childWeights);
        Array.Clear(treeInputs);
        Array.Clear(treeInputsSet);
        // With no plan there is nothing to reset: the next Bind fills in the defaults itself.
        if (plan == null) return;
        var n = plan.Parameters.Length;
        if (floats.Length == n)
        {
            for (var i = 0; i < n; i++)
            {
                var p = plan.Parameters[i];
                floats[i] = p.defaultFloat;
                ints[i] = p.defaultInt;
                bools[i] = p.type != AnimatorControllerParameterType.Trigger && p.defaultBool;
            }
        }
        // Layers go back to their default state at time 0 with no transition running.
        for (var l = 0; l < layers.Length; l++) layers[l] = new LayerRun { State = plan.Layers[l].DefaultState, Next = -1 };
    }

    /// <summary>
    /// Looks the system up without creating it, and copes with a node that has no engine. The
    /// layers and parameters are left alone, which is what lets the animator carry on later.
    /// </summary>
    protected override void OnDisable() => Node.Engine?.GetSystem<AnimationSystem>()?.Remove(this);

    // ---- parameters ---------------------------------------------------------------------------

    public void SetBool(string name, bool value) => WriteBool(Find(name, AnimatorControllerParameterType.Bool), value);
    public void SetBool(int id, bool value) => WriteBool(Find(id, AnimatorControllerParameterType.Bool), value);
    public bool GetBool(string name) => ReadBool(Find(name, AnimatorControllerParameterType.Bool));
    public bool GetBool(int id) => ReadBool(Find(id, AnimatorControllerParameterType.Bool));

    public void SetFloat(string name, float value) => WriteFloat(Find(name, AnimatorControllerParameterType.Float), value);
    public void SetFloat(int id, float value) => WriteFloat(Find(id, AnimatorControllerParameterType.Float), value);
    public float GetFloat(string name) => ReadFloat(Find(name, AnimatorControllerParameterType.Float));
    public float GetFloat(int id) => ReadFloat(Find(id, AnimatorControllerParameterType.Float));

    public void SetInteger(string name, int value) => WriteInteger(Find(name, AnimatorControllerParameterType.Int), value);
    public void SetInteger(int id, int value) => WriteInteger(Find(id, AnimatorControllerParameterType.Int), value);
    public int GetInteger(string name) => ReadInteger(Find(name, AnimatorControllerParameterType.Int));
    public int GetInteger(int id) => ReadInteger(Find(id, AnimatorControllerParameterType.Int));

    public void SetTrigger(string name) => SetTriggerValue(Find(name, AnimatorControllerParameterType.Trigger), true);
    public void SetTrigger(int id) => SetTriggerValue(Find(id, AnimatorControllerParameterType.Trigger), true);
    public void ResetTrigger(string name) => SetTriggerValue(Find(name, AnimatorControllerParameterType.Trigger), false);
    public void ResetTrigger(int id) => SetTriggerValue(Find(id, AnimatorControllerParameterType.Trigger), false);

    private void WriteBool(int p, bool value)
    {
        // Find gives -1 for an unknown or mistyped parameter, after a warning. Writes are then
        // dropped and the reads return false or 0.
        if (p >= 0) bools[p] = value;
    }

    private bool ReadBool(int p) => p >= 0 && bools[p];

    private void WriteFloat(int p, float value)
    {
        if (p >= 0) floats[p] = value;
    }

    private float ReadFloat(int p) => p >= 0 ? floats[p] : 0f;

    private void WriteInteger(int p, int value)
    {
        if (p >= 0) ints[p] = value;
    }

    private int ReadInteger(int p) => p >= 0 ? ints[p] : 0;

    private void SetTriggerValue(int p, bool value)
    {
        if (p >= 0) bools[p] = value;
    }

    /// <summary>
    /// Resolves a name to a parameter index, or -1. It binds first when needed, so parameters can
    /// be set before the first Evaluate.
    /// </summary>
    private int Find(string name, AnimatorControllerParameterType type)
    {
        if (!BoundForUse()) return -1;
        if (plan!.ParameterByName.TryGetValue(name, out var p)) return Check(p, name, type);
        WarnOnce(name, $"parameter \"{name}\" does not exist");
        return -1;
    }

    private int Find(int hash, AnimatorControllerParameterType type)
    {
        if (!BoundForUse()) return -1;
        if (plan!.ParameterByHash.TryGetValue(hash, out var p)) return Check(p, plan.Parameters[p].name, type);
        WarnOnce("#" + hash, $"parameter with hash {hash} does not exist");
        return -1;
    }

    private int Check(int p, string name, AnimatorControllerParameterType type)
    {
        // The opposite direction is refused: SetTrigger on a plain bool warns and changes nothing,
        // as no transition would clear it.
        var actual = plan!.ParameterTypes[p];
        // A trigger is a bool that transitions clear, so bool reads and writes reach it too.
        if (actual == type || (type == AnimatorControllerParameterType.Bool && actual == AnimatorControllerParameterType.Trigger)) return p;
        WarnOnce(name + "/" + type, $"parameter \"{name}\" is a {actual}, not a {type}");
        return -1;
    }

    // ---- states -------------------------------------------------------------------------------

    /// <summary>
    /// Starts a state at a normalised time (0 = its start), at once and without blending.
    /// Layer −1 means the first layer that has the state.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f) => Play(StringToHash(stateName), layer, normalizedTime, stateName);

    public void Play(int stateNameHash, int layer = -1, float normalizedTime = 0f) => Play(stateNameHash, layer, normalizedTime, null);

    /// <summary>Blends from the current state into another over <paramref name="seconds"/>.</summary>
    public void CrossFadeInFixedTime(string stateName, float seconds, int layer = -1, float normalizedTime = 0f)
    {
        // Locate replaces a layer of -1 by the layer it found, so the index below is valid.
        if (!Locate(StringToHash(stateName), ref layer, out var state, stateName)) return;
        ref var run = ref layers[layer];
        if (seconds <= 0)
        {
            Enter(ref run, layer, state, normalizedTime);
            return;
        }
        // The current state stays in State and keeps playing while Next fades in. A blend that was
        // already running is replaced. A normalizedTime of 0.5 in a state 2 s long starts it at 1
        // s.
        run.Next = state;
        run.NextTime = normalizedTime * plan!.Layers[layer].States[state].Length;
        run.BlendElapsed = 0;
        run.BlendDuration = seconds;
    }

    private void Play(int hash, int layer, float normalizedTime, string? name)
    {
        if (!Locate(hash, ref layer, out var state, name)) return;
        Enter(ref layers[layer], layer, state, float.IsFinite(normalizedTime) ? normalizedTime : 0f);
    }

    private bool Locate(int hash, ref int layer, out int state, string? name)
    {
        state = -1;
        if (!BoundForUse()) return false;
        // A negative layer searches them all from the first; otherwise the loop body runs once,
        // for the layer asked for. A layer number past the end skips the loop and ends in the
        // warning.
        for (var l = layer < 0 ? 0 : layer; l < layers.Length && (layer < 0 || l == layer); l++)
        {
            var states = plan!.Layers[l].States;
            for (var s = 0; s < states.Length; s++)
            {
                if (states[s].Hash != hash) continue;
                layer = l;
                state = s;
                return true;
            }
        }
        var label = name != null ? $"\"{name}\"" : $"with hash {hash}";
        WarnOnce("state " + label + layer, layer >= layers.Length
            ? $"cannot play state {label}: there is no layer {layer}"
            : $"cannot play state {label}: no such state{(layer >= 0 ? $" in layer {layer}" : "")}");
        return false;
    }

    /// <summary>
    /// Makes a state current at once, cancelling any transition in progress. normalizedTime is a
    /// share of the state's length: 0.25 in a state 4 s long starts at 1 s.
    /// </summary>
    private void Enter(ref LayerRun run, int layer, int state, float normalizedTime)
    {
        run.State = state;
        run.Time = normalizedTime * plan!.Layers[layer].States[state].Length;
        run.Next = -1;
        run.BlendElapsed = 0;
        run.BlendDuration = 0;
        // The pose of the time asked for shows in the next evaluation, before time moves on.
        run.Hold = true;
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer) => Info(layer, next: false);

    /// <summary>The state being blended into; a default value when the layer is not in a transition.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer) => Info(layer, next: true);

    /// <summary>
    /// A layer outside the range is simply not in transition, and no warning is logged.
    /// </summary>
    public bool IsInTransition(int layer) => Bound() && layer >= 0 && layer < layers.Length && layers[layer].Next >= 0;

    private AnimatorStateInfo Info(int layer, bool next)
    {
        if (!Bound() || layer < 0 || layer >= layers.Length) return default;
        var run = layers[layer];
        var index = next ? run.Next : run.State;
        if (index < 0) return default;
        var s = plan!.Layers[layer].States[index];
        // The normalised time keeps counting over loops: 5 s in a looping state 2 s long reads
        // 2.5, which is halfway through the third round.
        return new AnimatorStateInfo(s.Name, s.Hash, (next ? run.NextTime : run.Time) / s.Length, s.Length, s.Speed, s.Loop);
    }

    // ---- IK goals -----------------------------------------------------------------------------

    /// <summary>The goal's position: what was set during this IK pass, else where the animation put the limb end.</summary>
    public Vector3 GetIKPosition(AvatarIKGoal goal) => goals[(int)goal].Position;

    public Quaternion GetIKRotation(AvatarIKGoal goal) => goals[(int)goal].Rotation;

    public float GetIKPositionWeight(AvatarIKGoal goal) => goals[(int)goal].PositionWeight;

    public float GetIKRotationWeight(AvatarIKGoal goal) => goals[(int)goal].RotationWeight;

    public void SetIKPosition(AvatarIKGoal goal, Vector3 position) => goals[(int)goal].Position = position;

    public void SetIKRotation(AvatarIKGoal goal, Quaternion rotation) => goals[(int)goal].Rotation = rotation;

    /// <summary>0 leaves the limb as animated, 1 puts its end on the goal. Weights return to 0 before each IK pass.</summary>
    public void SetIKPositionWeight(AvatarIKGoal goal, float weight) => goals[(int)goal].PositionWeight = Math.Clamp(weight, 0f, 1f);

    public void SetIKRotationWeight(AvatarIKGoal goal, float weight) => goals[(int)goal].RotationWeight = Math.Clamp(weight, 0f, 1f);

    // ---- binding ------------------------------------------------------------------------------

    /// <summary>Looks the tracks' nodes up again (after nodes were added or renamed).</summary>
    public void Rebind()
    {
        // Forgetting the controller forces a full Bind, which also puts parameters back to their
        // defaults and layers back to their default states.
        boundController = null;
        Bound();
    }

    /// <summary>Bound, for a parameter or state that content asks for: without a controller that is a content fault.</summary>
    private bool BoundForUse()
    {
        if (Bound()) return true;
        WarnOnce("no controller", "has no controller, so its parameters and states cannot be used");
        return false;
    }

    /// <summary>Whether a controller is bound; binds it first if it changed.</summary>
    private bool Bound()
    {
        if (controller == null)
        {
            if (boundController != null) Unbind();
            return false;
        }
        // The version is compared as well as the reference, so a change to the same controller
        // object that raises its Version leads to a new Bind.
        if (ReferenceEquals(controller, boundController) && controller.Version == boundVersion && plan != null) return true;
        Bind(controller);
        return true;
    }

    private void Unbind()
    {
        boundController = null;
        plan = null;
        layers = [];
    }

    private void Bind(AnimatorController c)
    {
        var log = Node.Engine?.Log;
        // Must be worked out before plan and boundController are overwritten below.
        var keepValues = ReferenceEquals(c, boundController) && plan != null;
        plan = c.Plan(log, Node.Path);
        boundController = c;
        boundVersion = c.Version;
        var n = plan.Parameters.Length;
        // Values set so far survive a new version of the same controller if the number of
        // parameters is unchanged; they are kept by position. Otherwise all start from their
        // defaults.
        if (!keepValues || floats.Length != n)
        {
            floats = new float[n];
            ints = new int[n];
            bools = new bool[n];
            for (var i = 0; i < n; i++)
            {
                var p = plan.Parameters[i];
                floats[i] = p.defaultFloat;
                ints[i] = p.defaultInt;
                // A trigger starts unset, whatever its defaultBool says, so that no transition
                // fires on the first frame because of it.
                bools[i] = p.type != AnimatorControllerParameterType.Trigger && p.defaultBool;
            }
        }
        // Unlike parameter values, the layers restart on every Bind, since old state indexes may
        // mean nothing in the new plan.
        layers = new LayerRun[plan.Layers.Length];
        for (var l = 0; l < layers.Length; l++) layers[l] = new LayerRun { State = plan.Layers[l].DefaultState, Next = -1 };

        var b = plan.Bindings.Length;
        targets = new SceneNode?[b];
        restValues = new Vector3[b];
        restRotations = new Quaternion[b];
        blended = new Vector4[b];
        blendWeights = new float[b];
        layerValues = new Vector4[b];
        layerWeights = new float[b];
        for (var i = 0; i < b; i++)
        {
            var path = plan.Bindings[i].Path;
            // An empty path means the animator's own node.
            targets[i] = path.Length == 0 ? Node : Node.FindChild(path);
            if (targets[i] == null) WarnOnce("path " + path, $"the node \"{path}\" that a track animates is not below {Node.Path}; the track is skipped");
        }
        goalBones[(int)AvatarIKGoal.LeftFoot] = Bone(leftFootBone);
        goalBones[(int)AvatarIKGoal.RightFoot] = Bone(rightFootBone);
        goalBones[(int)AvatarIKGoal.LeftHand] = Bone(leftHandBone);
        goalBones[(int)AvatarIKGoal.RightHand] = Bone(rightHandBone);
        childWeights = new float[plan.MaxBlendChildren];
        treeInputs = new Vector2[plan.TreeCount];
        treeInputsSet = new bool[plan.TreeCount];
        // Makes the next IK pass look for listeners again, even if the number of components is the
        // same.
        ikListenerComponentCount = -1;
    }

    private SceneNode? Bone(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var bone = Node.FindChild(path);
        if (bone == null) WarnOnce("bone " + path, $"the IK bone \"{path}\" is not below {Node.Path}");
        return bone;
    }

    private void WarnOnce(string key, string text)
    {
        // Each key is reported once per animator, because these checks can run every frame. Reuse
        // clears the set, so an animator taken from the pool can warn again.
        warned ??= new HashSet<string>(StringComparer.Ordinal);
        if (!warned.Add(key)) return;
        Node.Engine?.Log.Warning($"Animator on {Node.Path}: {text}", Node);
    }

    // ---- evaluation ---------------------------------------------------------------------------

    /// <summary>Advances the layers by dt seconds, fires transitions and writes the pose.</summary>
    internal void Evaluate(float dt)
    {
        if (!Bound()) return;
        var p = plan!;
        if (p.Bindings.Length != targets.Length) return;
        dt *= speed;
        frameTime = dt;
        // Layers advance in order and share the parameters, so a trigger used up by one layer is
        // already cleared when later layers look at it.
        for (var l = 0; l < layers.Length; l++) Advance(ref layers[l], p.Layers[l], dt);
        ApplyPose(p);
    }

    private void Advance(ref LayerRun run, ControllerPlan.Layer layer, float dt)
    {
        if (run.State < 0) return;
        // After Play the state stands still for one evaluation, so the pose asked for is really
        // shown. Transitions are still checked in that evaluation.
        if (run.Hold)
        {
            run.Hold = false;
            dt = 0;
        }
        run.Time += dt * layer.States[run.State].Speed;
        // Both states keep moving during a blend. No other transition is looked for until it has
        // ended, so a trigger set meanwhile stays set and can fire afterwards.
        if (run.Next >= 0)
        {
            run.NextTime += dt * layer.States[run.Next].Speed;
            run.BlendElapsed += dt;
            if (run.BlendElapsed >= run.BlendDuration)
            {
                run.State = run.Next;
                // The incoming state keeps the time it reached while blending, so its motion runs
                // on without a jump.
                run.Time = run.NextTime;
                run.Next = -1;
                run.BlendElapsed = run.BlendDuration = 0;
            }
            return;
        }
        // Transitions from any state come before the current state's own, and within each array
        // the first that fits wins.
        var fired = Pick(layer.AnyState, run, layer, excludeCurrent: true) ?? Pick(layer.States[run.State].Transitions, run, layer, excludeCurrent: false);
        if (fired == null) return;
        // Triggers are cleared only for the transition that fires; one that fails on another
        // condition leaves its trigger waiting.
        ConsumeTriggers(fired);
        var destination = layer.States[fired.Destination];
        // Without a duration the state changes at once, and ApplyPose shows the new state in this
        // same evaluation. Offset is a share of the destination's length.
        if (fired.Duration <= 0)
        {
            run.State = fired.Destination;
            run.Time = fired.Offset * destination.Length;
        }
        else
        {
            run.Next = fired.Destination;
            run.NextTime = fired.Offset * destination.Length;
            run.BlendElapsed = 0;
            run.BlendDuration = fired.Duration;
        }
    }

    private ControllerPlan.Transition? Pick(ControllerPlan.Transition[] transitions, in LayerRun run, ControllerPlan.Layer layer, bool excludeCurrent)
    {
        for (var i = 0; i < transitions.Length; i++)
        {
            var t = transitions[i];
            // Without this, an any-state transition whose condition stays true would restart its
            // own destination every frame.
            if (excludeCurrent && t.Destination == run.State) continue;
            if (t.HasExitTime)
            {
                var state = layer.States[run.State];
                // For a looping state 2 s long at 5 s this is 2.5, wrapped to 0.5 for an exit time
                // below 1, so 0.75 is not reached until 5.5 s. An exit time of 1 or more is
                // compared unwrapped: 1.5 waits until 3 s have been played in total.
                var normalized = run.Time / state.Length;
                // In a looping state an exit time below 1 comes round in every cycle.
                if (state.Loop && t.ExitTime < 1) normalized -= MathF.Floor(normalized);
                if (normalized < t.ExitTime) continue;
            }
            if (Holds(t.Conditions)) return t;
        }
        return null;
    }

    /// <summary>
    /// All conditions must hold. An empty list holds too, so a transition with just an exit time
    /// fires on that alone.
    /// </summary>
    private bool Holds(ControllerPlan.Condition[] conditions)
    {
        for (var i = 0; i < conditions.Length; i++)
        {
            var c = conditions[i];
            // Values are compared as floats whatever their type. Bools and triggers count as 1 or
            // 0, which is what If and IfNot test.
            var type = plan!.ParameterTypes[c.Parameter];
            float value = type switch
            {
                AnimatorControllerParameterType.Float => floats[c.Parameter],
                AnimatorControllerParameterType.Int => ints[c.Parameter],
                _ => bools[c.Parameter] ? 1 : 0,
            };
            var ok = c.Mode switch
            {
                AnimatorConditionMode.If => value != 0,
                AnimatorConditionMode.IfNot => value == 0,
                AnimatorConditionMode.Greater => value > c.Threshold,
                AnimatorConditionMode.Less => value < c.Threshold,
                AnimatorConditionMode.Equals => value == c.Threshold,
                AnimatorConditionMode.NotEqual => value != c.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void ConsumeTriggers(ControllerPlan.Transition t)
    {
        foreach (var c in t.Conditions)
        {
            if (plan!.ParameterTypes[c.Parameter] == AnimatorControllerParameterType.Trigger) bools[c.Parameter] = false;
        }
    }

    private void ApplyPose(ControllerPlan p)
    {
        // First the nodes' present pose is read as the base, then each layer is blended over it in
        // order, and last the changed values are written back.
        var count = targets.Length;
        for (var i = 0; i < count; i++)
        {
            var node = targets[i];
            blendWeights[i] = 0;
            if (node == null) continue;
            switch (p.Bindings[i].Property)
            {
                case TrackProperty.Position: restValues[i] = node.LocalPosition; break;
                case TrackProperty.Scale: restValues[i] = node.LocalScale; break;
                default: restRotations[i] = node.LocalRotation; break;
            }
            blended[i] = Current(p, i);
        }
        for (var l = 0; l < layers.Length; l++)
        {
            ref var run = ref layers[l];
            if (run.State < 0) continue;
            var layer = p.Layers[l];
            // Zero weights are enough to start a new layer: AccumulateTracks clears a stale value
            // when it first meets a binding.
            Array.Clear(layerWeights);
            // The incoming state's share. With 0.1 s of a 0.4 s blend gone it is 0.25, and the
            // outgoing state gets 0.75.
            var t = run.Next >= 0 && run.BlendDuration > 0 ? Math.Clamp(run.BlendElapsed / run.BlendDuration, 0f, 1f) : 0f;
            Accumulate(layer.States[run.State], run.Time, 1 - t);
            if (run.Next >= 0) Accumulate(layer.States[run.Next], run.NextTime, t);
            for (var i = 0; i < count; i++)
            {
                // If only the incoming state animates this property, the sum weighs just t. At t
                // 0.25, a track value of 4 over a pose of 0 gives 4 * 0.25 + 0 * 0.75 = 1, so the
                // property fades in instead of jumping.
                var w = layerWeights[i];
                if (w <= 0 || targets[i] == null) continue;
                var rotation = p.Bindings[i].Property == TrackProperty.Rotation;
                // Where the states together weigh less than 1, the pose so far fills the rest.
                if (w < 1) Add(ref layerValues[i], blended[i], 1 - w, rotation);
                // The layer's weight sets how far it covers the layers before it: at 0.5, a pose
                // of 0 and a layer value of 2 give 1.
                blended[i] = Mix(blended[i], layerValues[i], layer.Weight, rotation);
                blendWeights[i] = 1;
            }
        }
        for (var i = 0; i < count; i++)
        {
            var node = targets[i];
            // A binding that no playing state animates is not written, so the node keeps whatever
            // other code gave it.
            if (node == null || blendWeights[i] == 0) continue;
            var v = blended[i];
            switch (p.Bindings[i].Property)
            {
                case TrackProperty.Position:
                    var pos = new Vector3(v.X, v.Y, v.Z);
                    // Writing only real changes avoids setting the node's pose when nothing moved.
                    if (pos != restValues[i]) node.LocalPosition = pos;
                    break;
                case TrackProperty.Scale:
                    var scale = new Vector3(v.X, v.Y, v.Z);
                    if (scale != restValues[i]) node.LocalScale = scale;
                    break;
                default:
                    // Weighted sums of quaternions are not of unit length, so the result is
                    // normalised before it is used as a rotation.
                    var q = Quaternion.Normalize(new Quaternion(v.X, v.Y, v.Z, v.W));
                    if (q != restRotations[i]) node.LocalRotation = q;
                    break;
            }
        }
    }

    private Vector4 Current(ControllerPlan p, int i) => p.Bindings[i].Property == TrackProperty.Rotation
        ? new Vector4(restRotations[i].X, restRotations[i].Y, restRotations[i].Z, restRotations[i].W)
        : new Vector4(restValues[i], 0);

    private void Accumulate(ControllerPlan.State state, float time, float weight)
    {
        if (weight <= 0) return;
        // A looping state wraps its time into 0 up to its length, backwards too: in a state 2 s
        // long, 5 s becomes 1 s and -0.5 s becomes 1.5 s. Other states hold their first or last
        // moment. The length must not be 0.
        var local = state.Loop ? time - MathF.Floor(time / state.Length) * state.Length : Math.Clamp(time, 0, state.Length);
        AccumulateTracks(state.Tracks, local, weight);
        if (state.Blend is not { } tree) return;
        var n = tree.Children.Length;
        // The shared buffer may be longer than this tree needs, so it is cut to the number of
        // children. The weights are used up below before another tree can overwrite them.
        var weights = childWeights.AsSpan(0, n);
        var input = TreeInput(tree);
        if (tree.Type == BlendTreeType.Simple1D) BlendTree.Weights1D(tree.Thresholds, tree.Order, input.X, weights);
        else BlendTree.Weights2D(tree.Positions, input, weights);
        for (var c = 0; c < n; c++)
            if (weights[c] > 0) AccumulateTracks(tree.Children[c], local, weight * weights[c]);
    }

    /// <summary>The tree's parameters, eased towards their values over its smoothing time.</summary>
    private Vector2 TreeInput(ControllerPlan.Tree tree)
    {
        // An axis without a parameter has a negative index and reads 0.
        var target = new Vector2(tree.ParameterX >= 0 ? floats[tree.ParameterX] : 0f, tree.ParameterY >= 0 ? floats[tree.ParameterY] : 0f);
        // A NaN or infinite input would stay in the eased value for good, because each frame
        // builds on the one before.
        if (!float.IsFinite(target.X)) target.X = 0;
        if (!float.IsFinite(target.Y)) target.Y = 0;
        ref var input = ref treeInputs[tree.Index];
        // The first use takes the target as it is, as there is nothing to ease from. Later ones
        // close a share of the gap that depends on elapsed time rather than on the number of
        // frames: a step equal to SmoothTime closes 1 - 1/e of it, about 63 percent.
        if (!treeInputsSet[tree.Index] || tree.SmoothTime <= 0)
        {
            treeInputsSet[tree.Index] = true;
            input = target;
        }
        else input += (target - input) * (1 - MathF.Exp(-frameTime / tree.SmoothTime));
        return input;
    }

    /// <summary>
    /// Adds the tracks' samples at a local time into the layer's sums. Several tracks, states or
    /// tree children may feed the same binding; each adds its value and its weight.
    /// </summary>
    private void AccumulateTracks(ControllerPlan.Track[] tracks, float local, float weight)
    {
        for (var k = 0; k < tracks.Length; k++)
        {
            var track = tracks[k];
            var b = track.Binding;
            // A weight of 0 marks the binding's first sample in this layer, so what an earlier
            // layer left behind is dropped here.
            if (layerWeights[b] == 0) layerValues[b] = default;
            Add(ref layerValues[b], Sample(track, local), weight, track.Property == TrackProperty.Rotation);
            layerWeights[b] += weight;
        }
    }

    private static Vector4 Sample(ControllerPlan.Track track, float time)
    {
        var times = track.Times;
        int hi;
        // Needs at least one key, with times in rising order. Outside the keys, lo and hi become
        // the same index and the end value holds.
        if (time <= times[0]) hi = 0;
        else if (time >= times[^1]) hi = times.Length - 1;
        else
        {
            hi = Array.BinarySearch(times, time);
            // When no key has exactly this time, BinarySearch returns the complement of the index
            // of the next later key.
            if (hi < 0) hi = ~hi;
        }
        // With keys at 0, 1 and 2 s, a time of 1.25 gives hi 2, lo 1 and f 0.25, which smoothing
        // turns into about 0.156. A time exactly on a key gives lo equal to hi, which also avoids
        // dividing by zero below.
        var lo = hi > 0 && time < times[hi] ? hi - 1 : hi;
        var f = hi == lo ? 0f : (time - times[lo]) / (times[hi] - times[lo]);
        if (track.Smooth) f = f * f * (3 - 2 * f);
        if (track.Property == TrackProperty.Rotation)
        {
            var q = Quaternion.Slerp(track.Rotations[lo], track.Rotations[hi], f);
            return new Vector4(q.X, q.Y, q.Z, q.W);
        }
        return new Vector4(Vector3.Lerp(track.Values[lo], track.Values[hi], f), 0);
    }

    /// <summary>Adds a weighted value; rotations are summed on one hemisphere and normalised later.</summary>
    private static void Add(ref Vector4 sum, Vector4 value, float weight, bool rotation)
    {
        // q and -q are the same rotation, but adding them would cancel out. Turning the value to
        // the sum's side keeps the blend on the short way round.
        if (rotation && sum != Vector4.Zero && Vector4.Dot(sum, value) < 0) value = -value;
        sum += value * weight;
    }

    private static Vector4 Mix(Vector4 from, Vector4 to, float t, bool rotation)
    {
        // At full weight the layer replaces the pose so far. Rotations are normalised here because
        // the layer's value is still a plain weighted sum.
        if (t >= 1) return rotation ? Vector4.Normalize(to) : to;
        if (!rotation) return Vector4.Lerp(from, to, t);
        var a = new Quaternion(from.X, from.Y, from.Z, from.W);
        var b = Quaternion.Normalize(new Quaternion(to.X, to.Y, to.Z, to.W));
        var q = Quaternion.Slerp(a, b, t);
        return new Vector4(q.X, q.Y, q.Z, q.W);
    }

    // ---- IK pass ------------------------------------------------------------------------------

    internal bool WantsIkPass => plan is { AnyIkPass: true } && controller != null;

    /// <summary>Resets the goals to the animated pose, lets the node's components set them, then moves the limbs.</summary>
    internal void RunIkPass()
    {
        if (!Bound() || !plan!.AnyIkPass) return;
        for (var g = 0; g < goals.Length; g++)
        {
            var bone = goalBones[g];
            // The limb ends' animated pose is the starting goal, and both weights start at 0, so a
            // limb that no listener touches stays as animated. Without a bone the node's own pose
            // stands in, and ApplyGoal then does nothing.
            goals[g] = new IkGoal
            {
                Position = bone?.Position ?? Node.Position,
                Rotation = bone?.Rotation ?? Node.Rotation,
            };
        }
        RefreshIkListeners();
        for (var l = 0; l < plan.Layers.Length; l++)
        {
            // Listeners are called once for each layer that asks for an IK pass. The goals are
            // shared between those calls, so a later layer sees and can override what an earlier
            // one set.
            if (!plan.Layers[l].IkPass) continue;
            foreach (var c in ikListeners)
            {
                // The list is kept between frames, and an earlier listener may just have destroyed
                // or disabled this one, so its state is checked right before the call.
                if (!c.IsAlive || (c is Behaviour { isActiveAndEnabled: false })) continue;
                c.RunOnAnimatorIK(l);
            }
            // A listener may have switched this animator off; the limbs then stay as animated.
            if (!isActiveAndEnabled) return;
        }
        // Limbs move only after all listeners have run, so the listeners see the animated pose and
        // not a half-solved one.
        for (var g = 0; g < goals.Length; g++) ApplyGoal(goalBones[g], goals[g]);
    }

    private void RefreshIkListeners()
    {
        var components = Node.Components;
        // Going through the component types each frame is avoided: the list is rebuilt when the
        // number of components changes or after a Bind.
        if (components.Count == ikListenerComponentCount) return;
        ikListenerComponentCount = components.Count;
        var list = new List<Component>();
        foreach (var c in components)
        {
            // Components that do not override OnAnimatorIK are left out, so the pass makes no
            // empty calls.
            if (ComponentTypeInfo.Of(c.GetType()).Overrides("OnAnimatorIK")) list.Add(c);
        }
        ikListeners = [.. list];
    }

    private void ApplyGoal(SceneNode? bone, in IkGoal goal)
    {
        if (bone == null) return;
        // Kept before the solver runs, because turning the upper joints carries the limb's end
        // round with them.
        var animatedRotation = bone.Rotation;
        if (goal.PositionWeight > 0)
        {
            // The weight shortens the way to the goal before solving: at 0.5 the limb reaches for
            // the point midway between its animated place and the goal.
            var target = Vector3.Lerp(bone.Position, goal.Position, goal.PositionWeight);
            // The two joints above the bone do the bending. If they are missing, or the middle one
            // would be the animator's own node, the bone is moved straight to the target.
            var middle = bone.Parent;
            var upper = middle?.Parent;
            // The limb keeps bending the way it already bends; a straight limb bends towards the joint's forward.
            if (middle != null && upper != null && middle != Node && bone != Node)
                TwoBoneIK.Solve(upper, middle, bone, target, middle.Position - upper.Position + middle.Forward * 1e-3f);
            else bone.Position = target;
        }
        // The turn towards the goal starts from the animated rotation, not from what the solver
        // left. With a position weight alone, the animated rotation is put back, so a foot keeps
        // its angle while its leg bends.
        if (goal.RotationWeight > 0) bone.Rotation = Quaternion.Slerp(animatedRotation, goal.Rotation, goal.RotationWeight);
        else if (goal.PositionWeight > 0) bone.Rotation = animatedRotation;
    }
}
