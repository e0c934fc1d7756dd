using System.Numerics;
using Cleanroom.Platform.Physics;
using Cleanroom.Platform.XR;

namespace Cleanroom.Platform.Interaction;

/// <summary>
/// Fits the rig's character capsule to the head before each move: as tall as the camera is high
/// (kept between <see cref="minHeight"/> and <see cref="maxHeight"/>), under the camera, standing one
/// skin width above the rig's floor.
/// </summary>
public sealed class CharacterControllerDriver : Behaviour
{
    private LocomotionProvider? subscribed;

    /// <summary>The provider whose moves it follows; the continuous-move provider on this node or below when empty.</summary>
    public LocomotionProvider? locomotionProvider;

    public float minHeight;
    public float maxHeight = float.PositiveInfinity;

    protected override void OnEnable()
    {
        subscribed = locomotionProvider ?? GetComponentInChildren<ContinuousMoveProvider>();
        subscribed?.beginLocomotion.Subscribe(OnBeginLocomotion);
    }

    protected override void OnDisable()
    {
        subscribed?.beginLocomotion.Unsubscribe(OnBeginLocomotion);
        subscribed = null;
    }

    private void OnBeginLocomotion(LocomotionProvider provider) => UpdateCharacterController();

    /// <summary>Sets the capsule's height and centre from the camera; nothing without an XR origin and a character controller.</summary>
    public void UpdateCharacterController()
    {
        var origin = GetComponentInParent<XROrigin>();
        var controller = origin?.GetComponent<CharacterController>() ?? GetComponentInParent<CharacterController>();
        if (origin == null || controller == null) return;
        var camera = origin.CameraInOriginSpacePos;
        // Minimum first, then maximum: a maximum set below the minimum wins rather than throwing.
        var height = MathF.Min(MathF.Max(origin.CameraInOriginSpaceHeight, minHeight), maxHeight);
        controller.height = height;
        controller.center = new Vector3(camera.X, height / 2 + controller.skinWidth, camera.Z);
    }
}
