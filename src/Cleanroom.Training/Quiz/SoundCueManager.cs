using Cleanroom.Platform;
using Cleanroom.Platform.Audio;

namespace Cleanroom.Quiz;

/// <summary>
/// Named sound cues, each with an audio source of its own under the manager's node, played and
/// stopped by name. Each manager class is a singleton kept across scene loads: the first of a class
/// stays, and one created later (the quiz scene loaded again) removes its own node.
/// </summary>
public abstract class SoundCueManager<TSelf> : Behaviour where TSelf : SoundCueManager<TSelf>
{
    // The engine runs on one thread; tests run one engine per thread, each with its own singletons.
    [ThreadStatic] private static TSelf? instance;

    /// <summary>The live manager of this class, or null.</summary>
    public static TSelf? Instance => instance != null && instance.IsAlive ? instance : null;

    public Sound[] sounds = [];

    public AudioSource? sourceTemplate;

    public string startupTrack = "";

    protected override void Awake()
    {
        // A manager of another engine (an earlier run on this thread) counts as gone.
        if (Instance is { } first && !ReferenceEquals(first, this) && first.Node.Engine == Node.Engine) Destroy(Node);
        else
        {
            instance = (TSelf)this;
            Engine.KeepAcrossLoads(Node);
        }
        InitSounds();
    }

    protected override void Start()
    {
        if (!string.IsNullOrEmpty(startupTrack)) PlaySound(startupTrack);
    }

    public void PlaySound(string name)
    {
        var sound = GetSound(name);
        if (sound == null)
        {
            Log.Warning("Sound by the name " + name + " is not found! Issues occured at AudioManager.PlaySound()", Node);
            return;
        }
        sound.Play();
    }

    public void StopSound(string name)
    {
        var sound = GetSound(name);
        if (sound == null)
        {
            Log.Warning("Sound by the name " + name + " is not found! Issues occured at AudioManager.StopSound()", Node);
            return;
        }
        sound.Stop();
    }

    private Sound? GetSound(string name)
    {
        foreach (var s in sounds)
            if (s != null && s.name == name) return s;
        return null;
    }

    private void InitSounds()
    {
        if (sourceTemplate == null)
        {
            if (sounds.Length > 0) Log.Warning($"{GetType().Name} has no sourceTemplate, so its {sounds.Length} cues cannot play", Node);
            return;
        }
        foreach (var s in sounds)
        {
            if (s == null) continue;
            var copy = Engine.Instantiate(sourceTemplate, Node);
            copy.Node.Name = s.name;
            s.Source = copy;
        }
    }
}
