using Cleanroom.Platform;
using Cleanroom.Platform.Audio;

namespace Cleanroom.Hands;

/// <summary>One chain of position markers for one hand and one hand side, touched in order.</summary>
[Serializable]
public sealed class Positions
{
    public WhichHand hand;

    public bool isDone;

    /// <summary>Index of the current marker; 0 is the first.</summary>
    public int positionsCount;

    /// <summary>Instruction played when washing of this chain begins.</summary>
    public AudioClip? audio;

    public List<SceneNode> positions = new();
}
