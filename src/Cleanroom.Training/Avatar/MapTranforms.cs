using System.Numerics;
using Cleanroom.Platform;

namespace Cleanroom.Avatar;

/// <summary>One tracked object (the headset or a controller) and the IK target that follows it with an offset.</summary>
[Serializable]
public sealed class MapTranforms
{
    public SceneNode? vrTarget;

    public SceneNode? ikTarget;

    /// <summary>In the tracked object's own space.</summary>
    public Vector3 trackingPositionOffset;

    /// <summary>Euler degrees, turned after the tracked object's rotation.</summary>
    public Vector3 trackingRotationOffset;

    /// <summary>Puts the IK target on the tracked pose.</summary>
    public void VRMapping()
    {
        if (vrTarget == null || !vrTarget.IsAlive || ikTarget == null || !ikTarget.IsAlive) return;
        ikTarget.Position = vrTarget.TransformPoint(trackingPositionOffset);
        ikTarget.Rotation = vrTarget.Rotation * MathUtil.FromEulerDegrees(trackingRotationOffset);
    }
}
