using System.Collections;
using System.Numerics;
using Cleanroom.Platform;
using Cleanroom.Platform.Physics;
using Cleanroom.Platform.Rendering;

namespace Cleanroom.Player;

/// <summary>
/// When the left hand reaches into its trigger volume, swaps the first player rig for the second,
/// moves the main camera into the new rig at the headset's eye pose and cross-fades the cameras.
/// </summary>
public sealed class SwitchXRPlayer : Behaviour
{
    public const string LeftHandTag = "LeftHand";

    /// <summary>
    /// The tracked headset: its local pose is the centre-eye pose in tracking space. Without one
    /// the camera keeps its pose in the new rig.
    /// </summary>
    public SceneNode? inputSource;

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
        Log.Info("HandTouched", Node);

        player1?.SetActive(false);
        player1_1?.SetActive(false);
        player2?.SetActive(true);

        if (mainCamera != null && mainCamera.IsAlive && inputSource != null && inputSource.IsAlive)
        {
            var camera = mainCamera.Node;
            if (player2 != null) camera.SetParent(player2, worldPositionStays: true);
            camera.LocalPosition = inputSource.LocalPosition;
            camera.LocalRotation = inputSource.LocalRotation;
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
