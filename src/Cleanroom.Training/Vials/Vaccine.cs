using Cleanroom.Platform;
using Cleanroom.Platform.Physics;

namespace Cleanroom.Vials;

/// <summary>The filling station: a vial passing it shows its filling (its child "vaccine").</summary>
public sealed class Vaccine : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Node.Tag != "vial") return;
        foreach (var child in other.Node.Children)
        {
            if (child.Name != "vaccine") continue;
            child.SetActive(true);
            return;
        }
    }
}
