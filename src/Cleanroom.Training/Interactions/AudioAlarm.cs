using Cleanroom.Platform;
using Cleanroom.Platform.Audio;
using Cleanroom.Platform.Physics;

namespace Cleanroom.Interactions;

/// <summary>Sounds an alarm when the cloth enters its trigger volume; an alarm still sounding is not restarted.</summary>
public sealed class AudioAlarm : Behaviour
{
    public AudioSource? audioSource;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Cloth") || audioSource == null || audioSource.isPlaying) return;
        audioSource.Play();
    }
}
