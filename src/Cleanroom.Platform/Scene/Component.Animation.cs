namespace Cleanroom.Platform;

public abstract partial class Component
{
    /// <summary>
    /// During the IK pass of the animator on this node, once per layer that asks for it: the
    /// animation has been applied, and the animator's IK goals may be read and set.
    /// </summary>
    protected virtual void OnAnimatorIK(int layerIndex) { }

    internal void RunOnAnimatorIK(int layerIndex) => OnAnimatorIK(layerIndex);
}
