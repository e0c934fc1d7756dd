namespace Cleanroom.Platform;

/// <summary>
/// A node kept across frames: it is gone once that node is destroyed, even when the engine hands the
/// same object out again as a new instance of a pooled template.
/// </summary>
public readonly struct NodeHandle : IEquatable<NodeHandle>
{
    private readonly SceneNode? node;
    private readonly int generation;

    public NodeHandle(SceneNode? node)
    {
        this.node = node;
        generation = node?.Generation ?? 0;
    }

    /// <summary>The node kept, while it lives; null once it is destroyed (or when none was kept).</summary>
    public SceneNode? Node => node != null && node.IsAlive && node.Generation == generation ? node : null;

    public bool IsAlive => Node != null;

    /// <summary>Whether this handle keeps that node as it now is (not an earlier life of the same object).</summary>
    public bool Is(SceneNode? other) => other != null && ReferenceEquals(node, other) && other.Generation == generation;

    public bool Equals(NodeHandle other) => ReferenceEquals(node, other.node) && generation == other.generation;

    public override bool Equals(object? obj) => obj is NodeHandle h && Equals(h);

    public override int GetHashCode() => HashCode.Combine(node, generation);

    public static bool operator ==(NodeHandle a, NodeHandle b) => a.Equals(b);

    public static bool operator !=(NodeHandle a, NodeHandle b) => !a.Equals(b);
}
