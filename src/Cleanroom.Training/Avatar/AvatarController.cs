using System.Numerics;
using Cleanroom.Platform;

namespace Cleanroom.Avatar;

/// <summary>
/// Hangs the avatar's body from the head's IK target, turns it smoothly towards the view and puts
/// the head's and hands' IK targets on the tracked headset and controllers, after the trackers
/// have moved in the frame.
/// </summary>
public sealed class AvatarController : Behaviour
{
    [Authored] private MapTranforms head = new();

    [Authored] private MapTranforms leftHand = new();

    [Authored] private MapTranforms rightHand = new();

    /// <summary>Per second: the share of the way to the view the body turns, times the frame time.</summary>
    [Authored] private float turnSmoothness = 5f;

    [Authored] private SceneNode? ikHead = null;

    /// <summary>World space, from the head's target to the body's origin.</summary>
    [Authored] private Vector3 headBodyOffset = Vector3.Zero;

    public MapTranforms Head => head;

    public MapTranforms LeftHand => leftHand;

    public MapTranforms RightHand => rightHand;

    protected override void LateUpdate()
    {
        if (ikHead != null && ikHead.IsAlive)
        {
            Node.Position = ikHead.Position + headBodyOffset;
            var view = Facing.Flat(ikHead.Forward);
            var t = Math.Clamp(Time.DeltaTime * turnSmoothness, 0f, 1f);
            var current = Node.Forward;
            Facing.Face(Node, current + (view - current) * t);
        }
        head.VRMapping();
        leftHand.VRMapping();
        rightHand.VRMapping();
    }
}
