namespace Cleanroom.Platform.Audio;

/// <summary>
/// Plays clips. Whether it is playing follows the game clock (clip length ÷ pitch, forever when
/// looping), never the sound device, so narration runs the same with or without sound.
/// </summary>
public sealed class AudioSource : Behaviour
{
#pragma warning disable IDE1006
    public AudioClip? clip;
    public float volume = 1f;
    public float pitch = 1f;
    public bool loop;
    public bool playOnAwake;
    public bool mute;

    /// <summary>0 plays flat (2D), 1 fully positioned (3D).</summary>
    public float spatialBlend;
    public float minDistance = 1f;
    public float maxDistance = 500f;

    private double startedAt;
    private AudioClip? playingClip;
    private bool playing;
    private double oneShotsEndAt = double.NegativeInfinity;

    /// <summary>The main clip or a one-shot is sounding.</summary>
    public bool isPlaying => IsAlive && (MainPlaying || OneShotPlaying);

    /// <summary>Seconds into the main clip.</summary>
    public float time => MainPlaying ? (float)Elapsed : 0f;
#pragma warning restore IDE1006

    /// <summary>Counts every Play, so a back end can tell a restart from a clip still running.</summary>
    public int PlayCount { get; private set; }

    public AudioClip? PlayingClip => MainPlaying ? playingClip : null;

    private double Now => Node.Engine?.Time.NowExact ?? 0;

    private double Elapsed => Math.Max(0, Now - startedAt) * Math.Abs(pitch);

    private bool MainPlaying
    {
        get
        {
            if (!playing || playingClip == null) return false;
            if (loop || pitch == 0) return true;
            return Elapsed < playingClip.length;
        }
    }

    private bool OneShotPlaying => Now < oneShotsEndAt;

    protected override void OnEnable()
    {
        if (playOnAwake && clip != null) Play();
    }

    protected override void OnDisable()
    {
        Stop();
        oneShotsEndAt = double.NegativeInfinity;
    }

    /// <summary>Plays <see cref="clip"/> from its start; a clip already playing restarts.</summary>
    public void Play()
    {
        if (!isActiveAndEnabled) return;
        playingClip = clip;
        playing = clip != null;
        startedAt = Now;
        PlayCount++;
    }

    public void Stop()
    {
        playing = false;
        playingClip = null;
    }

    /// <summary>Plays a clip once on top of whatever plays, without changing <see cref="clip"/>.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null || !isActiveAndEnabled) return;
        var end = Now + oneShot.length / Math.Max(Math.Abs(pitch), 1e-6);
        if (end > oneShotsEndAt) oneShotsEndAt = end;
        _ = volumeScale;
    }
}
