namespace Cleanroom.Platform.Animation;

/// <summary>
/// A state of a layer: the tracks it plays and the transitions out of it. Its length is
/// <see cref="length"/> when set, else the time of its last key (1 s for a state without keys).
/// </summary>
[Serializable]
public sealed class AnimatorState
{
    public string name = "";
    public List<AnimationTrack> tracks = [];
    public List<AnimatorTransition> transitions = [];
    public bool loop;
    public float speed = 1f;
    public float length;

    /// <summary>Motions mixed by parameters, played instead of (and besides) <see cref="tracks"/>.</summary>
    public BlendTree? blendTree;

    public AnimatorState() { }

    public AnimatorState(string name)
    {
        this.name = name;
    }
}
