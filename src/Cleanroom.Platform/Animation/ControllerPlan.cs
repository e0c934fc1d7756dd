/*
 * Build compiles an AnimatorController in dependency order: parameters first, since blend trees
 * and conditions look them up by name, then for each layer its state names, its states and lastly
 * its transitions. BuildState calls BuildTracks for the state's own tracks and for each blend tree
 * motion. One bindings dictionary runs through all layers, so tracks that drive the same path and
 * property share a number. Broken references are reported through Warn and dropped or given a
 * fallback index. Later edits to the controller's lists do not reach the arrays made here.
 */
using System.Numerics;

namespace Cleanroom.Platform.Animation;

/// <summary>
/// A controller turned into arrays for evaluation: names resolved to indices once, keys sorted,
/// rotations as quaternions. Shared by every animator that plays the controller.
/// </summary>
internal sealed class ControllerPlan
{
    /// <summary>
    /// Times and Values run in parallel, sorted by time, and hold at least one key, because
    /// BuildTracks drops tracks without keys.
    /// </summary>
    public sealed class Track
    {
        public string Path = "";
        public TrackProperty Property;
        public float[] Times = [];
        public Vector3[] Values = [];
        /// <summary>
        /// Parallel to Times for a Rotation track; empty for the other properties, which use
        /// Values.
        /// </summary>
        public Quaternion[] Rotations = [];
        public bool Smooth;
        /// <summary>
        /// Index into the plan's Bindings, equal for tracks of any state or layer that drive the
        /// same path and property.
        /// </summary>
        public int Binding;
    }

    public sealed class Condition
    {
        /// <summary>
        /// Index into the plan's Parameters; a condition whose name is unknown never gets this far.
        /// </summary>
        public int Parameter;
        public AnimatorConditionMode Mode;
        public float Threshold;
    }

    /// <summary>
    /// Conditions may be empty only when HasExitTime is set; BuildTransitions drops a transition
    /// that has neither.
    /// </summary>
    public sealed class Transition
    {
        /// <summary>
        /// Index into the States of the same layer, so it means nothing in another layer.
        /// </summary>
        public int Destination;
        public Condition[] Conditions = [];
        public bool HasExitTime;
        public float ExitTime;
        public float Duration;
        public float Offset;
    }

    /// <summary>
    /// Children, Thresholds and Positions share one index, which follows the tree's child list with
    /// nulls removed.
    /// </summary>
    public sealed class Tree
    {
        public BlendTreeType Type;
        /// <summary>
        /// Number of this tree across all layers of the plan, from 0 to TreeCount - 1.
        /// </summary>
        public int Index;
        public float SmoothTime;
        /// <summary>
        /// Index into Parameters, or -1 when the name is not a float parameter. Check for -1 before
        /// using it as an index.
        /// </summary>
        public int ParameterX = -1;
        public int ParameterY = -1;
        public Track[][] Children = [];
        public float[] Thresholds = [];
        /// <summary>
        /// Child indices by rising threshold: thresholds 1, 0, 0.5 give 1, 2, 0.
        /// BlendTree.Weights1D takes its order in this form.
        /// </summary>
        public int[] Order = [];
        public System.Numerics.Vector2[] Positions = [];
    }

    public sealed class State
    {
        public Tree? Blend;
        public string Name = "";
        public int Hash;
        /// <summary>
        /// Seconds, and greater than 0 as BuildState sets it, so dividing a time by it is possible.
        /// </summary>
        public float Length;
        public float Speed;
        public bool Loop;
        public Track[] Tracks = [];
        public Transition[] Transitions = [];
    }

    public sealed class Layer
    {
        /// <summary>
        /// 1 for the first layer whatever the controller says; the others are clamped to 0..1.
        /// </summary>
        public float Weight;
        public bool IkPass;
        /// <summary>
        /// Index into States, or -1 when the layer has no states.
        /// </summary>
        public int DefaultState;
        public State[] States = [];
        public Transition[] AnyState = [];
    }

    /// <summary>
    /// The controller's Version as read when Build began.
    /// </summary>
    public int Version;
    public AnimatorControllerParameterType[] ParameterTypes = [];
    public AnimatorControllerParameter[] Parameters = [];
    public readonly Dictionary<string, int> ParameterByName = new(StringComparer.Ordinal);
    public readonly Dictionary<int, int> ParameterByHash = [];
    public Layer[] Layers = [];

    /// <summary>The distinct (path, property) pairs the tracks drive; each track knows its index here.</summary>
    public (string Path, TrackProperty Property)[] Bindings = [];

    public bool AnyIkPass;

    /// <summary>The most children of any blend tree, for the animators' weight buffers.</summary>
    public int MaxBlendChildren;

    public int TreeCount;

    public static ControllerPlan Build(AnimatorController c, Log? log, string user)
    {
        var plan = new ControllerPlan { Version = c.Version };
        // With a null log the problems go unreported, but the plan comes out the same.
        void Warn(string text) => log?.Warning($"Animator controller \"{c.Name}\" (used by {user}): {text}");

        var parameters = new List<AnimatorControllerParameter>();
        foreach (var p in c.parameters)
        {
            if (p == null || string.IsNullOrEmpty(p.name) || plan.ParameterByName.ContainsKey(p.name))
            {
                Warn($"parameter \"{p?.name}\" is unnamed or named twice; the first one counts");
                continue;
            }
            // The index is the count of parameters kept so far, not the position in the
            // controller's list, so a skipped entry leaves no gap and the index fits Parameters
            // and ParameterTypes.
            plan.ParameterByName[p.name] = parameters.Count;
            plan.ParameterByHash[Animator.StringToHash(p.name)] = parameters.Count;
            parameters.Add(p);
        }
        // Both arrays must be filled before any state is built, because BlendParameter reads
        // ParameterTypes.
        plan.Parameters = [.. parameters];
        plan.ParameterTypes = [.. parameters.Select(p => p.type)];

        var bindings = new Dictionary<(string, TrackProperty), int>();
        var layers = new List<Layer>();
        foreach (var l in c.layers)
        {
            if (l == null) continue;
            // Counts the layers kept so far, so a null entry at the head of the list does not take
            // the first layer's full weight.
            var layer = new Layer { Weight = layers.Count == 0 ? 1f : Math.Clamp(l.weight, 0f, 1f), IkPass = l.ikPass };
            var stateIndex = new Dictionary<string, int>(StringComparer.Ordinal);
            var states = l.states.Where(s => s != null).ToList();
            for (var i = 0; i < states.Count; i++)
            {
                // TryAdd keeps the first index for a repeated name. The second state still takes
                // its place in States, but transitions and the default state reach only the first
                // by name.
                if (!stateIndex.TryAdd(states[i].name, i)) Warn($"layer \"{l.name}\" has two states named \"{states[i].name}\"");
            }
            layer.States = new State[states.Count];
            for (var i = 0; i < states.Count; i++) layer.States[i] = BuildState(states[i], bindings, plan, Warn);
            // Destinations are looked up in the finished stateIndex, so a transition can lead to a
            // state further down the list.
            for (var i = 0; i < states.Count; i++)
                layer.States[i].Transitions = BuildTransitions(states[i].transitions, $"state \"{states[i].name}\"", stateIndex, plan, Warn);
            layer.AnyState = BuildTransitions(l.anyStateTransitions, $"layer \"{l.name}\" (any state)", stateIndex, plan, Warn);
            if (string.IsNullOrEmpty(l.defaultState)) layer.DefaultState = states.Count > 0 ? 0 : -1;
            else if (stateIndex.TryGetValue(l.defaultState, out var d)) layer.DefaultState = d;
            else
            {
                Warn($"layer \"{l.name}\" starts in unknown state \"{l.defaultState}\"; it starts in its first state");
                layer.DefaultState = states.Count > 0 ? 0 : -1;
            }
            plan.AnyIkPass |= layer.IkPass;
            layers.Add(layer);
        }
        plan.Layers = [.. layers];
        // The nullable Max gives null instead of throwing when there are no states at all, and
        // that becomes 0.
        plan.MaxBlendChildren = plan.Layers.SelectMany(l => l.States).Max(s => (int?)(s.Blend?.Children.Length ?? 0)) ?? 0;
        plan.Bindings = new (string, TrackProperty)[bindings.Count];
        // Binding numbers were handed out as 0, 1, 2 and so on without gaps, so this fills every
        // slot.
        foreach (var (key, index) in bindings) plan.Bindings[index] = key;
        return plan;
    }

    /// <summary>
    /// lastKey gathers the latest key time over the state's own tracks and all blend motions. With
    /// no positive length set, it becomes the state's length: tracks ending at 2.5 and a motion
    /// ending at 4 give 4, and no key after 0 gives 1.
    /// </summary>
    private static State BuildState(AnimatorState s, Dictionary<(string, TrackProperty), int> bindings, ControllerPlan plan, Action<string> warn)
    {
        var lastKey = 0f;
        var tracks = BuildTracks(s.tracks, $"state \"{s.name}\"", bindings, warn, ref lastKey);
        Tree? tree = null;
        if (s.blendTree is { } bt)
        {
            var children = bt.children.Where(c => c != null).ToList();
            tree = new Tree
            {
                Type = bt.blendType,
                Index = plan.TreeCount++,
                SmoothTime = float.IsFinite(bt.smoothTime) ? MathF.Max(0, bt.smoothTime) : 0,
                ParameterX = BlendParameter(bt.blendParameter, s.name, plan, warn),
                ParameterY = bt.blendType == BlendTreeType.Simple1D ? -1 : BlendParameter(bt.blendParameterY, s.name, plan, warn),
                Children = [.. children.Select(c => BuildTracks(c.tracks, $"blend tree motion \"{c.name}\" of state \"{s.name}\"", bindings, warn, ref lastKey))],
                Thresholds = [.. children.Select(c => c.threshold)],
                Positions = [.. children.Select(c => c.position)],
            };
            // OrderBy is stable, so children with equal thresholds stay in list order.
            tree.Order = [.. Enumerable.Range(0, children.Count).OrderBy(i => tree.Thresholds[i])];
            if (children.Count == 0) warn($"state \"{s.name}\" has a blend tree without motions");
        }
        var length = s.length > 0 ? s.length : lastKey > 0 ? lastKey : 1f;
        return new State
        {
            Name = s.name,
            Hash = Animator.StringToHash(s.name),
            Length = length,
            Speed = s.speed,
            Loop = s.loop,
            Tracks = tracks,
            Blend = tree,
        };
    }

    /// <summary>
    /// Needs the plan's parameters in place. A missing name and a parameter of another type both
    /// give -1 and a warning.
    /// </summary>
    private static int BlendParameter(string name, string state, ControllerPlan plan, Action<string> warn)
    {
        if (plan.ParameterByName.TryGetValue(name ?? "", out var p) && plan.ParameterTypes[p] == AnimatorControllerParameterType.Float) return p;
        warn($"state \"{state}\" blends by \"{name}\", which is not a float parameter; it blends as if it were 0");
        return -1;
    }

    private static Track[] BuildTracks(List<AnimationTrack> source, string owner, Dictionary<(string, TrackProperty), int> bindings, Action<string> warn, ref float lastKey)
    {
        var tracks = new List<Track>();
        foreach (var t in source)
        {
            if (t == null) continue;
            // The sort is stable too: keys with the same time keep their list order.
            var keys = t.keys.Where(k => k != null).OrderBy(k => k.time).ToArray();
            if (keys.Length == 0)
            {
                warn($"{owner} has a {t.property} track of \"{t.path}\" without keys");
                continue;
            }
            var path = t.path ?? "";
            // Count is read before the new entry goes in, so the first pair gets 0 and the next 1.
            // Tracks without keys were skipped above and claim no number.
            if (!bindings.TryGetValue((path, t.property), out var binding)) bindings[(path, t.property)] = binding = bindings.Count;
            var track = new Track
            {
                Path = path,
                Property = t.property,
                Times = [.. keys.Select(k => k.time)],
                Values = [.. keys.Select(k => k.value)],
                Smooth = t.smooth,
                Binding = binding,
            };
            if (t.property == TrackProperty.Rotation)
            {
                track.Rotations = [.. keys.Select(k => MathUtil.FromEulerDegrees(k.value))];
                // Neighbouring keys on the same hemisphere, so each step turns the short way.
                for (var i = 1; i < track.Rotations.Length; i++)
                {
                    // q and -q are the same rotation, so the sign can change freely; going upwards
                    // compares each key with its already adjusted neighbour. Keys at 0 and 270
                    // degrees about one axis thus turn 90 degrees backwards, and 0 to 360 does not
                    // turn at all: a full spin needs keys between, less than 180 degrees apart.
                    if (Quaternion.Dot(track.Rotations[i - 1], track.Rotations[i]) < 0) track.Rotations[i] = -track.Rotations[i];
                }
            }
            lastKey = MathF.Max(lastKey, track.Times[^1]);
            tracks.Add(track);
        }
        return [.. tracks];
    }

    /// <summary>
    /// Keeps the list order of the transitions that survive. Needs the layer's complete name index
    /// and the plan's parameters.
    /// </summary>
    private static Transition[] BuildTransitions(List<AnimatorTransition> source, string from, Dictionary<string, int> states, ControllerPlan plan, Action<string> warn)
    {
        var result = new List<Transition>();
        foreach (var t in source)
        {
            if (t == null) continue;
            if (!states.TryGetValue(t.destination ?? "", out var destination))
            {
                warn($"{from} has a transition to unknown state \"{t.destination}\"; it never fires");
                continue;
            }
            var conditions = new List<Condition>();
            var valid = true;
            foreach (var c in t.conditions)
            {
                if (c == null) continue;
                if (!plan.ParameterByName.TryGetValue(c.parameter ?? "", out var p))
                {
                    warn($"{from} has a transition to \"{t.destination}\" on unknown parameter \"{c.parameter}\"; it never fires");
                    // The whole transition goes, not just this condition; without it the rest
                    // would hold more easily and the transition could fire when it should not.
                    valid = false;
                    break;
                }
                conditions.Add(new Condition { Parameter = p, Mode = c.mode, Threshold = c.threshold });
            }
            if (!valid) continue;
            // Null conditions were skipped above, so a list of nothing but nulls counts as empty
            // here. An exit time alone is enough to keep the transition.
            if (conditions.Count == 0 && !t.hasExitTime)
            {
                warn($"{from} has a transition to \"{t.destination}\" with neither conditions nor exit time; it never fires");
                continue;
            }
            result.Add(new Transition
            {
                Destination = destination,
                Conditions = [.. conditions],
                HasExitTime = t.hasExitTime,
                ExitTime = t.exitTime,
                Duration = MathF.Max(0, t.duration),
                Offset = t.offset,
            });
        }
        return [.. result];
    }
}
