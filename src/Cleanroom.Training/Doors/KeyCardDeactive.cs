using Cleanroom.Platform;
using Cleanroom.Platform.Physics;

namespace Cleanroom.Doors;

/// <summary>Hides the key card, and itself, when the player walks into its trigger volume.</summary>
public sealed class KeyCardDeactive : Behaviour
{
    public SceneNode? keyCard;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        keyCard?.SetActive(false);
        Node.SetActive(false);
    }
}
