using System.Collections;
using System.Numerics;
using Cleanroom.Platform;
using Cleanroom.Platform.Physics;
using Cleanroom.Platform.Rendering;
using Cleanroom.Platform.XR;

namespace Cleanroom.Player;

/// <summary>
/// When the left hand reaches into its trigger volume, swaps the first player rig for the second,
/// moves the main camera into the new rig at the headset's eye pose and cross-fades the cameras.
/// </summary>
public sealed class SwitchXRPlayer : Behaviour
{
    public const string LeftHandTag = "LeftHand";

    /// <summary>The tracked device whose centre-eye pose places the camera in the new rig (the headset).</summary>
    public XRNode inputSource = XRNode.CenterEye;

    public SceneNode? player1;

    public SceneNode? player2;

    public SceneNode? player1_1;

    public float fadeDuration;

    private Camera? mainCamera;

    protected override void Start() => mainCamera = Camera.FindMain(Engine);

    protected override void OnTriggerEnter(Collider other)
    {
        var hand = other.Node.GetComponentInChildren<SphereCollider>();
        if (hand == null || !hand.CompareTag(LeftHandTag)) return;
        Log.Debug("HandTouched", Node);

        player1?.SetActive(false);
        player1_1?.SetActive(false);
        player2?.SetActive(true);

        if (mainCamera != null && mainCamera.IsAlive)
        {
            var camera = mainCamera.Node;
            var device = XRInput.Of(Engine).GetDeviceAtXRNode(inputSource);
            if (device.TryGetFeatureValue(CommonUsages.centerEyePosition, out var eye))
            {
                if (player2 != null) camera.SetParent(player2, worldPositionStays: true);
                camera.LocalPosition = eye;
            }
            if (device.TryGetFeatureValue(CommonUsages.centerEyeRotation, out var look)) camera.LocalRotation = look;
        }

        // Looked up after the first rig went inactive: lookups among active objects find no camera
        // there, and then only the new camera fades in.
        var oldCamera = player1?.GetComponentInChildren<Camera>();
        StartRoutine(FadeCamera(oldCamera, mainCamera));
    }

    public IEnumerator FadeCamera(Camera? oldCamera, Camera? newCamera)
    {
        var t = 0f;
        while (t < fadeDuration)
        {
            var p = Math.Clamp(t / fadeDuration, 0, 1);
            var s = p * p * (3 - 2 * p);
            Show(oldCamera, 1 - s);
            Show(newCamera, s);
            t += Time.DeltaTime;
            yield return null;
        }
        if (oldCamera != null && oldCamera.IsAlive) oldCamera.Node.SetActive(false);
    }

    private static void Show(Camera? camera, float alpha)
    {
        if (camera == null || !camera.IsAlive) return;
        camera.Node.SetActive(true);
        camera.backgroundColor = new Vector4(0, 0, 0, alpha);
    }
}
