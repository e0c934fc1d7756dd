using System.Numerics;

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

    /// <summary>Within this distance a positioned sound is at full volume.</summary>
    public float minDistance = 1f;

    /// <summary>Beyond this distance a positioned sound gets no quieter.</summary>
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

    private double Elapsed
    {
        get
        {
            var e = Math.Max(0, Now - startedAt) * Math.Abs(pitch);
            return loop && playingClip is { length: > 0 } c ? e % c.length : e;
        }
    }

    private bool MainPlaying
    {
        get
        {
            // An empty clip (a file that could not be read) never sounds, looping or not.
            if (!playing || playingClip == null || playingClip.length <= 0) return false;
            if (loop || pitch == 0) return true;
            return Math.Max(0, Now - startedAt) * Math.Abs(pitch) < playingClip.length;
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
        Node.Engine?.GetSystem<AudioSystem>()?.Detach(this);
    }

    protected override void OnDestroy() => Node.Engine?.GetSystem<AudioSystem>()?.Detach(this);

    /// <summary>Plays <see cref="clip"/> from its start; a clip already playing restarts.</summary>
    public void Play()
    {
        if (!isActiveAndEnabled) return;
        playingClip = clip;
        playing = clip != null;
        startedAt = Now;
        PlayCount++;
        if (clip is { IsEmpty: false }) AudioSystem.BackendOf(this)?.Play(this, clip);
    }

    public void Stop()
    {
        var was = playing && playingClip != null;
        playing = false;
        playingClip = null;
        if (was) Node.Engine?.GetSystem<AudioSystem>()?.Backend?.Stop(this);
    }

    /// <summary>Plays a clip once on top of whatever plays, without changing <see cref="clip"/>.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null || !isActiveAndEnabled) return;
        var end = Now + oneShot.length / Math.Max(Math.Abs(pitch), 1e-6);
        if (end > oneShotsEndAt) oneShotsEndAt = end;
        if (!oneShot.IsEmpty) AudioSystem.BackendOf(this)?.PlayOneShot(this, oneShot, volume * volumeScale);
    }

    /// <summary>
    /// How loud and where the source is heard from a listener: inverse-distance fall-off between
    /// the minimum and maximum distance, blended with flat sound by <see cref="spatialBlend"/>.
    /// </summary>
    public AudioMix MixAt(Vector3 listener, Quaternion listenerRotation, bool hasListener, float masterVolume, float timeScale)
    {
        var position = Node.Position;
        var blend = hasListener ? Math.Clamp(spatialBlend, 0f, 1f) : 0f;
        var attenuation = 1f;
        var pan = 0f;
        if (blend > 0)
        {
            var offset = position - listener;
            var distance = offset.Length();
            var min = MathF.Max(minDistance, 1e-3f);
            attenuation = min / Math.Clamp(distance, min, MathF.Max(maxDistance, min));
            if (distance > 1e-4f)
            {
                var local = Vector3.Transform(offset, Quaternion.Inverse(listenerRotation));
                pan = Math.Clamp(local.X / distance, -1f, 1f) * blend;
            }
        }
        var gain = mute ? 0f : Math.Clamp(volume, 0f, 1f) * masterVolume * (1 - blend + blend * attenuation);
        return new AudioMix(gain, pan, pitch * timeScale, loop, position);
    }
}
