using System.Numerics;
using Cleanroom.Platform;
using Cleanroom.Platform.Physics;
using Cleanroom.Platform.Rendering;

namespace Cleanroom.Player;

/// <summary>
/// Fits the rig's collision capsule to the headset every frame: as tall as the camera is high
/// (within the allowed range), under the camera, its bottom one skin width above the rig's floor.
/// The rig's node is its tracking origin and the camera below it is the headset.
/// </summary>
public sealed class BodyCapsuleFitter : Behaviour
{
    // The capsule heights the character may take; the defaults allow any height.
    [Authored]
    private float minHeight = 0f;

    [Authored]
    private float maxHeight = float.PositiveInfinity;

    private Camera? headset;
    private CharacterController? characterController;

    protected override void Start()
    {
        headset = GetComponentInChildren<Camera>();
        characterController = GetComponent<CharacterController>();
    }

    protected override void Update()
    {
        if (headset == null || !headset.IsAlive || characterController == null || !characterController.IsAlive) return;
        var camera = Node.InverseTransformPoint(headset.Node.Position);
        var height = Math.Clamp(camera.Y, minHeight, Math.Max(minHeight, maxHeight));
        characterController.height = height;
        characterController.center = new Vector3(camera.X, height / 2 + characterController.skinWidth, camera.Z);
    }
}
