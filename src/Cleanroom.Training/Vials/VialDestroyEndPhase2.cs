using Cleanroom.Platform;
using Cleanroom.Platform.Physics;

namespace Cleanroom.Vials;

/// <summary>The end of the phase-2 stretch: removes each arriving vial's placeholder, with the vial in it.</summary>
public sealed class VialDestroyEndPhase2 : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Node.Tag == "vial-end" && other.Node.Parent != null) Destroy(other.Node.Parent);
    }
}
