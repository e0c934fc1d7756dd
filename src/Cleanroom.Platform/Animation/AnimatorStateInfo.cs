namespace Cleanroom.Platform.Animation;

/// <summary>Where a layer is: its state, and how far into it (normalised: 1 = one whole length).</summary>
public readonly record struct AnimatorStateInfo(string Name, int shortNameHash, float normalizedTime, float length, float speed, bool loop)
{
    public bool IsName(string name) => Name == name;
}
