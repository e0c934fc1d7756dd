using System.Numerics;
using Cleanroom.Platform;
using Cleanroom.Platform.Physics;
using Cleanroom.Platform.XR;

namespace Cleanroom.Player;

/// <summary>
/// Fits the rig's collision capsule to the headset every frame: as tall as the camera is high
/// (within the allowed range), under the camera, its bottom one skin width above the rig's floor.
/// </summary>
public sealed class BodyCapsuleFitter : Behaviour
{
    // The capsule heights the character may take (the rig's character-controller driver's range);
    // the defaults allow any height.
    [Authored]
    private float minHeight = 0f;

    [Authored]
    private float maxHeight = float.PositiveInfinity;

    private XROrigin? xrOrigin;
    private CharacterController? characterController;

    protected override void Start()
    {
        xrOrigin = GetComponent<XROrigin>();
        characterController = GetComponent<CharacterController>();
    }

    protected override void Update()
    {
        if (xrOrigin == null || !xrOrigin.IsAlive || characterController == null || !characterController.IsAlive) return;
        var camera = xrOrigin.CameraInOriginSpacePos;
        var height = Math.Clamp(xrOrigin.CameraInOriginSpaceHeight, minHeight, Math.Max(minHeight, maxHeight));
        characterController.height = height;
        characterController.center = new Vector3(camera.X, height / 2 + characterController.skinWidth, camera.Z);
    }
}
