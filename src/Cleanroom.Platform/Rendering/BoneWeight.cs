/*
 * Holds four bone and weight slots as a plain value; nothing here normalises the weights or orders
 * the slots.
 */
namespace Cleanroom.Platform.Rendering;

/// <summary>Up to four bones that move a vertex, with their shares (summing to 1, or all 0 for a vertex no bone moves).</summary>
public struct BoneWeight : IEquatable<BoneWeight>
{
    public int boneIndex0, boneIndex1, boneIndex2, boneIndex3;
    public float weight0, weight1, weight2, weight3;

    /// <summary>
    /// Slots 1 to 3 stay at bone 0 with weight 0, so Total equals the given weight.
    /// </summary>
    public BoneWeight(int bone, float weight = 1)
    {
        boneIndex0 = bone;
        weight0 = weight;
    }

    public readonly float Total => weight0 + weight1 + weight2 + weight3;

    /// <summary>
    /// Compares slot by slot, so the same bones in another order are unequal.
    /// </summary>
    public readonly bool Equals(BoneWeight other) =>
        boneIndex0 == other.boneIndex0 && boneIndex1 == other.boneIndex1 && boneIndex2 == other.boneIndex2 && boneIndex3 == other.boneIndex3 &&
        weight0 == other.weight0 && weight1 == other.weight1 && weight2 == other.weight2 && weight3 == other.weight3;

    public override readonly bool Equals(object? obj) => obj is BoneWeight other && Equals(other);

    /// <summary>
    /// Equal values hash alike; those differing only in slots 2 and 3 collide, and Equals separates
    /// them.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(boneIndex0, boneIndex1, weight0, weight1);

    public static bool operator ==(BoneWeight a, BoneWeight b) => a.Equals(b);

    public static bool operator !=(BoneWeight a, BoneWeight b) => !a.Equals(b);
}
