using System.Numerics;
using Cleanroom.Platform.Physics;
using Cleanroom.Platform.UI;

namespace Cleanroom.Platform.Interaction;

/// <summary>
/// A pointer along the forward direction of its node: it points at world canvases (the trigger
/// presses on them) and grabs far interactables with the grip, pulling them to its attach point.
/// A canvas in front of an interactable blocks it.
/// </summary>
public sealed class XRRayInteractor : XRBaseControllerInteractor
{
    private static int nextPointerId;
    private readonly int pointerId = 1000 + Interlocked.Increment(ref nextPointerId);
    private RaycastHit hit;
    private bool hasHit;
    private RaycastResult uiHit;
    private bool pointerSent;

    public float maxRaycastDistance = 30;

    public int raycastMask = PhysicsSettings.AllLayers;

    /// <summary>Off, the ray neither points at nor presses on user interfaces.</summary>
    public bool enableUIInteraction = true;

    public Vector3 rayOrigin => Node.Position;

    public Vector3 rayDirection => Node.Forward;

    /// <summary>Where the ray ends this frame: at what it hits, or at its full length.</summary>
    public Vector3 rayEndPoint { get; private set; }

    /// <summary>The ray hits a collider or a canvas this frame.</summary>
    public bool hasRayHit => hasHit || uiHit.isValid;

    public bool TryGetCurrent3DRaycastHit(out RaycastHit raycastHit)
    {
        raycastHit = hit;
        return hasHit;
    }

    public bool TryGetCurrentUIRaycastResult(out RaycastResult result)
    {
        result = uiHit;
        return uiHit.isValid;
    }

    internal override void PreprocessInteractor()
    {
        var origin = rayOrigin;
        var direction = rayDirection;
        hasHit = PhysicsWorld.Of(Engine).Raycast(origin, direction, out hit, maxRaycastDistance, raycastMask, QueryTriggerInteraction.Ignore);
        uiHit = default;
        if (enableUIInteraction)
        {
            var ray = new PointerRay(origin, direction);
            var ui = EventSystem.Of(Engine);
            var results = ui.RaycastRay(ray);
            if (results.Count > 0 && results[0].distance <= maxRaycastDistance) uiHit = results[0];
            var press = xrController is { isActiveAndEnabled: true } c && c.uiPressInteractionState.active;
            ui.SetRayPointer(pointerId, ray, press);
            pointerSent = true;
        }
        var length = maxRaycastDistance;
        if (hasHit) length = hit.distance;
        if (uiHit.isValid && uiHit.distance < length) length = uiHit.distance;
        rayEndPoint = origin + Vector3.Normalize(direction) * length;
    }

    internal override void GetValidTargets(List<XRGrabInteractable> targets)
    {
        if (!hasHit || hit.collider == null) return;
        if (uiHit.isValid && uiHit.distance <= hit.distance) return;
        var i = Manager.InteractableOf(hit.collider);
        if (i != null) targets.Add(i);
    }

    internal override void OnUnregistered()
    {
        if (!pointerSent) return;
        pointerSent = false;
        EventSystem.Of(Engine).RemoveRayPointer(pointerId);
    }
}
