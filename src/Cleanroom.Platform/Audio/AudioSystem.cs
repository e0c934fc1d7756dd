using System.Numerics;

namespace Cleanroom.Platform.Audio;

/// <summary>
/// Feeds the sound device once a frame: the listener's pose and the mix of every sounding source.
/// Without a back end (headless) it does nothing and sources still keep time on the game clock.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    private readonly List<AudioSource> sounding = [];
    private IAudioBackend? backend;

    public override int Order => 100;

    public IAudioBackend? Backend
    {
        get => backend;
        set => backend = value;
    }

    /// <summary>The engine's audio system, added on first use.</summary>
    public static AudioSystem Of(Engine engine) => engine.GetOrAddSystem(() => new AudioSystem());

    internal static IAudioBackend? BackendOf(AudioSource source) =>
        source.Node.Engine?.GetSystem<AudioSystem>()?.Attach(source);

    /// <summary>Marks the source as sounding and hands out the back end, if any.</summary>
    private IAudioBackend? Attach(AudioSource source)
    {
        if (backend != null && !sounding.Contains(source)) sounding.Add(source);
        return backend;
    }

    internal void Detach(AudioSource source)
    {
        if (sounding.Remove(source)) backend?.Release(source);
    }

    /// <summary>The listener: the first active audio listener, or none.</summary>
    public AudioListener? Listener => Engine.FindFirst<AudioListener>() is { isActiveAndEnabled: true } l ? l : null;

    protected internal override void Render()
    {
        if (backend == null) return;
        var listener = Listener;
        var hasListener = listener != null;
        var at = hasListener ? listener!.Node.Position : Vector3.Zero;
        var facing = hasListener ? listener!.Node.Rotation : Quaternion.Identity;
        var master = hasListener ? listener!.volume : 1f;
        backend.SetListener(at, facing);
        var timeScale = Engine.Time.TimeScale;
        for (var i = sounding.Count - 1; i >= 0; i--)
        {
            var source = sounding[i];
            if (!source.IsAlive || !source.isPlaying)
            {
                sounding.RemoveAt(i);
                if (source.IsAlive) backend.Stop(source);
                backend.Release(source);
                continue;
            }
            backend.Update(source, source.MixAt(at, facing, hasListener, master, timeScale));
        }
    }

    protected internal override void SceneLoaded(Scene scene)
    {
        for (var i = sounding.Count - 1; i >= 0; i--)
        {
            if (sounding[i].IsAlive) continue;
            backend?.Release(sounding[i]);
            sounding.RemoveAt(i);
        }
    }
}
