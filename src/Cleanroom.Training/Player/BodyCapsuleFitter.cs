using System.Numerics;
using Cleanroom.Platform;
using Cleanroom.Platform.Interaction;
using Cleanroom.Platform.Physics;
using Cleanroom.Platform.XR;

namespace Cleanroom.Player;

/// <summary>
/// Fits the rig's collision capsule to the headset every frame, not only when the rig moves: as
/// tall as the camera is high (within the driver's heights), under the camera, its bottom one skin
/// width above the rig's floor.
/// </summary>
public sealed class BodyCapsuleFitter : Behaviour
{
    private XROrigin? xrOrigin;
    private CharacterController? characterController;
    private CharacterControllerDriver? driver;

    protected override void Start()
    {
        xrOrigin = GetComponent<XROrigin>();
        characterController = GetComponent<CharacterController>();
        driver = GetComponent<CharacterControllerDriver>();
    }

    protected override void Update()
    {
        if (xrOrigin == null || !xrOrigin.IsAlive || characterController == null || !characterController.IsAlive) return;
        var camera = xrOrigin.CameraInOriginSpacePos;
        var height = xrOrigin.CameraInOriginSpaceHeight;
        // Without a driver the capsule may take any height.
        if (driver != null && driver.IsAlive)
        {
            if (height < driver.minHeight) height = driver.minHeight;
            else if (height > driver.maxHeight) height = driver.maxHeight;
        }
        characterController.height = height;
        characterController.center = new Vector3(camera.X, height / 2 + characterController.skinWidth, camera.Z);
    }
}
