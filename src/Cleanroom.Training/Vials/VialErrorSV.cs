using Cleanroom.Platform;
using Cleanroom.Platform.Physics;

namespace Cleanroom.Vials;

/// <summary>Removes every vial carrier that enters it.</summary>
public sealed class VialErrorSV : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Node.Tag == "vial-parent") Destroy(other.Node);
    }
}
