using System.Numerics;
using Cleanroom.Platform;
using Cleanroom.Platform.Physics;

namespace Cleanroom.Vials;

/// <summary>
/// A slot of the phase-2 stretch: passing the end-of-line station with no vial in it, it takes a
/// new phase-2 vial, once that station has removed its first main-line vial; from then on it keeps
/// producing.
/// </summary>
public sealed class Phase2VialSpawner : LinePart
{
    public static readonly Vector3 VialPlace = new(0, 0, -0.72f);

    public SceneNode? vialTemplate;

    public bool hasVialInstance;

    public bool isStart;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Node.Tag != "vial-controller" || hasVialInstance) return;
        if (other.Node.GetComponent<VialDestroyEnd>() is { startPhase2: true }) isStart = true;
        else if (!isStart) return;
        if (!Has(vialTemplate, nameof(vialTemplate))) return;
        var vial = Instantiate(vialTemplate!, Vector3.Zero, Quaternion.Identity);
        vial.SetParent(Node, worldPositionStays: true);
        vial.LocalPosition = VialPlace;
        hasVialInstance = true;
    }
}
