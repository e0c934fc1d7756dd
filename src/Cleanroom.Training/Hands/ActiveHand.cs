using System.Numerics;
using Cleanroom.Platform;
using Cleanroom.Platform.Rendering;

namespace Cleanroom.Hands;

/// <summary>
/// A hologram hand that gives way to the real one: with the tracked hand nearer than a tenth of a
/// metre the real hand shows and the hologram and both hand renderers hide; farther, the other way round.
/// </summary>
public sealed class ActiveHand : Behaviour
{
    public SceneNode? handPresence;

    public SceneNode? hand;

    public SceneNode? handHologram;

    public Renderer? nonPhysicalHand;

    public Renderer? physicalHand;

    public bool isActive;

    [Authored] private float thresholdDistance = 0.1f;

    protected override void Update()
    {
        if (handPresence == null || !handPresence.IsAlive) return;
        isActive = Vector3.Distance(handPresence.Position, Node.Position) < thresholdDistance;
        if (hand != null && hand.IsAlive) hand.SetActive(isActive);
        if (handHologram != null && handHologram.IsAlive) handHologram.SetActive(!isActive);
        if (nonPhysicalHand != null && nonPhysicalHand.IsAlive) nonPhysicalHand.enabled = !isActive;
        if (physicalHand != null && physicalHand.IsAlive) physicalHand.enabled = !isActive;
    }
}
