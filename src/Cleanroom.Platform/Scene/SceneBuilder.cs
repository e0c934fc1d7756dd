/*
 * Assembles node trees through chained calls. SceneBuilder.Node starts a root, records it in Roots
 * and hands back a NodeBuilder, whose methods each change the wrapped node and return the same
 * builder. Child nodes get a builder of their own inside the callback. Nothing here attaches a
 * tree to a scene; Scene.Add does that for each root.
 */
using System.Numerics;

namespace Cleanroom.Platform;

/// <summary>
/// Builds detached node trees in code. Components are configured before they wake, as content
/// would set their fields; the trees come alive when added to a scene.
/// </summary>
public sealed class SceneBuilder
{
    private readonly List<SceneNode> roots = new();

    public IReadOnlyList<SceneNode> Roots => roots;

    public NodeBuilder Node(string name)
    {
        var node = new SceneNode(name);
        roots.Add(node);
        return new NodeBuilder(node);
    }
}

public sealed class NodeBuilder
{
    public NodeBuilder(SceneNode node)
    {
        Node = node;
    }

    public SceneNode Node { get; }

    public NodeBuilder With<T>(Action<T>? configure = null) where T : Component, new()
    {
        // The component is attached before configure runs. On a detached node it stays asleep
        // meanwhile; on a node already active in a scene, AddComponent would activate it before
        // its fields are set.
        var c = Node.AddComponent<T>();
        configure?.Invoke(c);
        return this;
    }

    public NodeBuilder With<T>(out T component, Action<T>? configure = null) where T : Component, new()
    {
        component = Node.AddComponent<T>();
        configure?.Invoke(component);
        return this;
    }

    /// <summary>Adds a child and returns this builder, so siblings can follow.</summary>
    public NodeBuilder Child(string name, Action<NodeBuilder>? build = null)
    {
        var child = new SceneNode(name);
        // False keeps the local pose, so a position set with At is relative to the parent.
        child.SetParent(Node, false);
        build?.Invoke(new NodeBuilder(child));
        return this;
    }

    public NodeBuilder Child(string name, out SceneNode child, Action<NodeBuilder>? build = null)
    {
        child = new SceneNode(name);
        child.SetParent(Node, false);
        build?.Invoke(new NodeBuilder(child));
        return this;
    }

    public NodeBuilder At(Vector3 position)
    {
        Node.LocalPosition = position;
        return this;
    }

    public NodeBuilder At(float x, float y, float z) => At(new Vector3(x, y, z));

    /// <summary>
    /// Degrees, applied about z, then x, then y.
    /// </summary>
    public NodeBuilder Rotated(Vector3 eulerDegrees)
    {
        Node.LocalEulerAngles = eulerDegrees;
        return this;
    }

    public NodeBuilder Scaled(Vector3 scale)
    {
        Node.LocalScale = scale;
        return this;
    }

    public NodeBuilder Tagged(string tag)
    {
        Node.Tag = tag;
        return this;
    }

    /// <summary>
    /// Throws outside 0 to 31, and sets this node only, not its children.
    /// </summary>
    public NodeBuilder OnLayer(int layer)
    {
        Node.Layer = layer;
        return this;
    }

    /// <summary>
    /// On a detached node this only sets the flag; once in a scene, the node and everything below
    /// it stay inactive until it is switched on.
    /// </summary>
    public NodeBuilder Inactive()
    {
        Node.SetActive(false);
        return this;
    }

    public NodeBuilder Out(out SceneNode node)
    {
        node = Node;
        return this;
    }
}
