using Cleanroom.Platform;

namespace Cleanroom.Hands;

/// <summary>The physics layers of objects held by a hand: the held thing does not collide with the hand holding it.</summary>
public static class HandLayers
{
    public const int HeldByRight = 6;
    public const int HeldByLeft = 7;
    public const int Default = 0;

    /// <summary>Sets the layer of a node and everything below it; nothing for a missing node.</summary>
    public static void SetRecursively(SceneNode? node, int layer)
    {
        if (node is not { IsAlive: true }) return;
        node.Layer = layer;
        foreach (var child in node.Children) SetRecursively(child, layer);
    }
}
