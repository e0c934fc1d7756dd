using System.Collections;
using Cleanroom.Platform;
using Cleanroom.Platform.Audio;

namespace Cleanroom.Dialogue;

/// <summary>
/// The scene's dialogue manager: says lines through their speakers, keeps the lines being spoken,
/// and announces each line's start and end under its keys. Callers use the static operations; the
/// manager finds itself in the scene when first needed.
/// </summary>
public sealed class QuillDialogue : Behaviour
{
    public const string NoManagerError =
        "There needs to be an active QuillDialogue script on a SceneNode in your scene to manage your dialogue. Add it to a SceneNode under Add Component -> QuillDialogue -> QuillDialogue Manager";

    public const string SpeakerNotFoundError =
        "The speaker for this line was not found in the scene. Make sure you attach a QuillSpeaker component to a SceneNode and give it the identity defined in your line. Missing speakerIdentity: ";

    [ThreadStatic] private static QuillDialogue? current;

    /// <summary>The lines being spoken, in the order they were said; kept across scene loads.</summary>
    public static List<QuillLine> activeLines => DialogueScope.Lines;

    /// <summary>The line event table: a listener list per event key.</summary>
    [NotAuthored] public Dictionary<string, EventList>? lineEventDictionary;

    private Dictionary<string, SceneNode>? speakerDictionary;

    private static bool HasCurrent => current != null && current.IsAlive && ReferenceEquals(current.Node.Engine, DialogueScope.Engine);

    /// <summary>The current manager, found in the scene when none is held; logs an error when there is none.</summary>
    public static QuillDialogue? instance
    {
        get
        {
            if (HasCurrent) return current;
            var engine = DialogueScope.Engine;
            current = engine?.FindFirst<QuillDialogue>();
            if (current != null) current.Init();
            else engine?.Log.Error(NoManagerError);
            return current;
        }
    }

    protected override void OnEnable()
    {
        DialogueScope.Enter(Engine);
        current = FindFirst<QuillDialogue>();
        instance?.Init();
    }

    private void Init()
    {
        _ = activeLines;
        lineEventDictionary ??= new Dictionary<string, EventList>();
        speakerDictionary ??= new Dictionary<string, SceneNode>();
    }

    public static void AddSpeaker(string speakerIdentity, SceneNode speakerObj)
    {
        var manager = instance;
        if (manager == null) return;
        if (manager.speakerDictionary!.TryGetValue(speakerIdentity, out var first))
        {
            manager.Log.Error($"QuillDialogue: a speaker with the identity \"{speakerIdentity}\" is already registered ({first.Path}); {speakerObj.Path} is not added", speakerObj);
            return;
        }
        manager.speakerDictionary[speakerIdentity] = speakerObj;
    }

    public static void RemoveSpeaker(string speakerIdentity, SceneNode speakerObj)
    {
        if (!HasCurrent) return;
        current!.speakerDictionary?.Remove(speakerIdentity);
    }

    private static SceneNode? FindSpeaker(string speakerIdentity)
    {
        var manager = instance;
        if (manager == null) return null;
        if (manager.speakerDictionary!.TryGetValue(speakerIdentity, out var speaker)) return speaker;
        manager.Log.Error(SpeakerNotFoundError + speakerIdentity);
        return null;
    }

    public static void SayLine(QuillLine line)
    {
        var manager = instance;
        if (manager == null) return;
        if (!string.IsNullOrEmpty(line.speakerIdentity))
        {
            var speaker = FindSpeaker(line.speakerIdentity);
            if (speaker == null)
            {
                // Dropped silently, the line would never end and its conversation would stall without a word.
                manager.Log.Warning($"QuillDialogue: no speaker \"{line.speakerIdentity}\" for the line \"{line.line}\" ({line.Name}); it ends at once so that its conversation goes on");
                manager.StartRoutine(manager.EndAtOnce(line));
                return;
            }
            line.speaker = speaker;
            TriggerEvent(line.StartedKey);
            activeLines.Add(line);
            if (line.clip != null && speaker.GetComponent<AudioSource>() is { } source)
            {
                source.clip = line.clip;
                source.Play();
            }
        }
        else if (!string.IsNullOrEmpty(line.line))
        {
            manager.Log.Warning("Line has no speaker, handling it as pause. Line: " + line.line);
        }
        manager.StartRoutine(manager.WaitForEndOfLine(line));
    }

    private IEnumerator WaitForEndOfLine(QuillLine line)
    {
        yield return new WaitForSeconds(line.length);
        EndLine(line);
    }

    /// <summary>Ends a line of a missing speaker on the next frame, after its conversation has started to listen for the end.</summary>
    private IEnumerator EndAtOnce(QuillLine line)
    {
        yield return null;
        EndLine(line);
    }

    public static void EndLine(QuillLine line)
    {
        if (!HasCurrent) return;
        activeLines.Remove(line);
        TriggerEvent(line.EndedKey);
    }

    private static void TriggerEvent(string eventName)
    {
        var manager = instance;
        if (manager?.lineEventDictionary is { } table && table.TryGetValue(eventName, out var list)) list.Invoke();
    }

    public static void StartListening(string eventName, Action listener)
    {
        var manager = instance;
        if (manager == null) return;
        var table = manager.lineEventDictionary!;
        if (table.TryGetValue(eventName, out var list)) list.AddListener(listener);
        else
        {
            list = new EventList();
            list.AddListener(listener);
            table[eventName] = list;
        }
    }

    /// <summary>Removes one listener from a key; the others stay, so conversations sharing a line do not stop each other.</summary>
    public static void StopListening(string eventName, Action listener)
    {
        if (!HasCurrent) return;
        var table = current!.lineEventDictionary;
        if (table == null || !table.TryGetValue(eventName, out var list)) return;
        list.RemoveListener(listener);
        if (list.ListenerCount == 0 && list.Count == 0) table.Remove(eventName);
    }

    /// <summary>Empties the line event table: nothing listens for any line any more.</summary>
    internal void ClearLineEvents() => lineEventDictionary?.Clear();
}
