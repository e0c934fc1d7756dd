using System.Numerics;
using Cleanroom.Platform;

namespace Cleanroom.Avatar;

/// <summary>
/// A head that follows a tracked object and carries the body root along, facing where the
/// followed object's top points. The root takes the head's place from before this frame's move,
/// so it lags the head by a frame.
/// </summary>
public sealed class Head : Behaviour
{
    [Authored] private SceneNode? rootObject = null;

    [Authored] private SceneNode? followObject = null;

    /// <summary>In the followed object's own space.</summary>
    [Authored] private Vector3 positionOffset = Vector3.Zero;

    /// <summary>Euler degrees.</summary>
    [Authored] private Vector3 rotationOffset = Vector3.Zero;

    /// <summary>World space, from the head to the root.</summary>
    [Authored] private Vector3 headBodyOffset = Vector3.Zero;

    protected override void LateUpdate()
    {
        if (followObject == null || !followObject.IsAlive) return;
        if (rootObject != null && rootObject.IsAlive)
        {
            rootObject.Position = Node.Position + headBodyOffset;
            Facing.Face(rootObject, Facing.Flat(followObject.Up));
        }
        Node.Position = followObject.TransformPoint(positionOffset);
        Node.Rotation = followObject.Rotation * MathUtil.FromEulerDegrees(rotationOffset);
    }
}
