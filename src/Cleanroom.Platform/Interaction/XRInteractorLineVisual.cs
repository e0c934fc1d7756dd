using System.Numerics;
using Cleanroom.Platform.Rendering;

namespace Cleanroom.Platform.Interaction;

/// <summary>
/// Shows a ray interactor's ray as a thin beam from the hand to where the ray ends, coloured by
/// whether it points at something. The beam is a child node with a stretched box, which the
/// renderer draws like any other mesh.
/// </summary>
public sealed class XRInteractorLineVisual : Behaviour
{
    private SceneNode? beam;
    private MeshRenderer? beamRenderer;
    private Material? valid;
    private Material? invalid;

    public float lineWidth = 0.005f;
    public Vector4 validColor = new(1, 1, 1, 1);
    public Vector4 invalidColor = new(1, 0.3f, 0.3f, 0.6f);

    /// <summary>Off, the beam hides while the ray points at nothing.</summary>
    public bool showWhenInvalid = true;

    /// <summary>The beam's node, once made.</summary>
    public SceneNode? Beam => beam;

    protected override void OnEnable()
    {
        if (beam is { IsAlive: true }) beam.SetActive(true);
    }

    protected override void OnDisable()
    {
        if (beam is { IsAlive: true }) beam.SetActive(false);
    }

    protected override void LateUpdate()
    {
        var ray = GetComponent<XRRayInteractor>();
        if (ray is not { isActiveAndEnabled: true })
        {
            beam?.SetActive(false);
            return;
        }
        EnsureBeam();
        var hasHit = ray.hasRayHit;
        var length = Vector3.Distance(ray.rayOrigin, ray.rayEndPoint);
        var show = (hasHit || showWhenInvalid) && length > 1e-4f;
        beam!.SetActive(show);
        if (!show) return;
        // The beam lies along the node's forward (-Z), so it sits half its length ahead of the hand.
        var scale = Node.LossyScale;
        var localLength = length / MathF.Max(MathF.Abs(scale.Z), 1e-6f);
        beam.LocalPosition = new Vector3(0, 0, -localLength / 2);
        beam.LocalRotation = Quaternion.Identity;
        beam.LocalScale = new Vector3(lineWidth / MathF.Max(MathF.Abs(scale.X), 1e-6f), lineWidth / MathF.Max(MathF.Abs(scale.Y), 1e-6f), localLength);
        valid!.color = validColor;
        invalid!.color = invalidColor;
        beamRenderer!.sharedMaterial = hasHit ? valid : invalid;
    }

    private void EnsureBeam()
    {
        if (beam is { IsAlive: true }) return;
        valid ??= new Material { color = validColor };
        invalid ??= new Material { color = invalidColor };
        beam = new SceneNode("Ray Line");
        beam.SetParent(Node, false);
        beam.AddComponent<MeshFilter>().primitive = PrimitiveType.Box;
        beamRenderer = beam.AddComponent<MeshRenderer>();
        beamRenderer.castShadows = false;
        beamRenderer.receiveShadows = false;
    }
}
