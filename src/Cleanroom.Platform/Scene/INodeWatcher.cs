namespace Cleanroom.Platform;

/// <summary>Told when a watched node's world pose or layer may have changed, so that it need not poll the node.</summary>
internal interface INodeWatcher
{
    void NodeChanged(SceneNode node);
}
