using Cleanroom.Platform;
using Cleanroom.Platform.Audio;

namespace Cleanroom.Interactions;

/// <summary>The spray effect and the bottle's sound, started by the first use only.</summary>
public sealed class SprayBottleAudio : Behaviour
{
    public SceneNode? spray;

    private AudioSource? audioSource;

    private bool isPlay;

    public bool IsPlay => isPlay;

    protected override void Start() => audioSource = GetComponent<AudioSource>();

    public void playAudio()
    {
        if (isPlay) return;
        spray?.SetActive(true);
        audioSource?.Play();
        isPlay = true;
    }
}
