using Cleanroom.Platform;
using Cleanroom.Platform.Physics;

namespace Cleanroom.Training.Tests.Player;

/// <summary>Notes the game time of every trigger entry its node hears, with the other side's node name.</summary>
public sealed class TriggerJournal : Component
{
    public List<(string Other, double Time)> Entries = new();

    protected override void OnTriggerEnter(Collider other) => Entries.Add((other.Node.Name, Time.NowExact));
}
