using Cleanroom.Platform;
using Cleanroom.Platform.Physics;

namespace Cleanroom.Vials;

/// <summary>The tweezers' tips: note a vial touching them.</summary>
public sealed class TwezersVial : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        // Every touch writes it, so it is a debug line.
        if (other.Node.Tag == "vial") Log.Debug("VialTriggered", Node);
    }
}
