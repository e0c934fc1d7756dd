using System.Numerics;
using Cleanroom.Platform;
using Cleanroom.Platform.Physics;

namespace Cleanroom.Vials;

/// <summary>A cap carrier: passing the cap station empty, it takes a fresh cap, which a vial's seat takes over.</summary>
public sealed class capSpawner : LinePart
{
    public static readonly Vector3 CapPlace = new(0, -0.01134f, 0);

    public SceneNode? vialCapTemplate;

    public bool hasVialCap;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Node.Tag != "cap-holder" || hasVialCap || !Has(vialCapTemplate, nameof(vialCapTemplate))) return;
        var cap = Instantiate(vialCapTemplate!, Vector3.Zero, Quaternion.Identity);
        cap.SetParent(Node, worldPositionStays: true);
        cap.LocalPosition = CapPlace;
        hasVialCap = true;
    }
}
