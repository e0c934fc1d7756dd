using Cleanroom.Platform;

namespace Cleanroom.Avatar;

/// <summary>Takes a finger constraint's local pose every frame, after the frame's other moves.</summary>
public sealed class Follow : Behaviour
{
    public SceneNode? fingerConstraint;

    protected override void LateUpdate()
    {
        if (fingerConstraint == null || !fingerConstraint.IsAlive) return;
        Node.LocalPosition = fingerConstraint.LocalPosition;
        Node.LocalRotation = fingerConstraint.LocalRotation;
    }
}
