using System.Numerics;
using Cleanroom.Platform.XR;

namespace Cleanroom.Platform.Interaction;

/// <summary>
/// Moves or turns the player rig from a controller's thumbstick, in the frame's update. Before each
/// move it tells <see cref="beginLocomotion"/>, so the character-controller driver can fit the
/// capsule to the head first.
/// </summary>
public abstract class LocomotionProvider : Behaviour
{
    /// <summary>The rig to move; the XR origin on this node or a parent, else the scene's first, when empty.</summary>
    public XROrigin? xrOrigin;

    /// <summary>The controller whose thumbstick drives it.</summary>
    public XRNode inputHand = XRNode.LeftHand;

    /// <summary>Stick deflection below which it reads as at rest.</summary>
    public float deadzone = 0.125f;

    public CallbackList<LocomotionProvider> beginLocomotion { get; } = new();

    protected XROrigin? Origin
    {
        get
        {
            if (xrOrigin is { IsAlive: true }) return xrOrigin;
            xrOrigin = GetComponentInParent<XROrigin>() ?? FindFirst<XROrigin>();
            return xrOrigin;
        }
    }

    /// <summary>The stick of <see cref="inputHand"/>, zero within the dead zone or without a device.</summary>
    protected Vector2 ReadStick()
    {
        var device = XRInput.Of(Engine).GetDeviceAtXRNode(inputHand);
        if (!device.TryGetFeatureValue(CommonUsages.primary2DAxis, out var stick)) return Vector2.Zero;
        return stick.Length() < deadzone ? Vector2.Zero : stick;
    }

    protected void BeginLocomotion()
    {
        if (!beginLocomotion.IsEmpty) beginLocomotion.Raise(this);
    }
}
