using Cleanroom.Platform;
using Cleanroom.Platform.Audio;
using Cleanroom.Platform.Physics;

namespace Cleanroom.Interactions;

/// <summary>Plays the sound on its own node each time the cloth enters its trigger volume.</summary>
public sealed class ColliderAudioPlay : Behaviour
{
    private AudioSource? WipeSlowly;

    protected override void Start() => WipeSlowly = GetComponent<AudioSource>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Cloth")) return;
        Log.Debug("Cloth INNN", Node);
        WipeSlowly?.Play();
    }
}
