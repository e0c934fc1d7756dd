using System.Numerics;
using Cleanroom.Dialogue;
using Cleanroom.Platform;
using Cleanroom.Platform.Audio;

namespace Cleanroom.Training.Tests.Dialogue;

/// <summary>
/// A scene with a dialogue manager, speakers "Ana" at (0, 0, 0) and "Ben" at (0, 0, 20), each with
/// an audio source, and a listener "Ear" at (0, 0, 1). Frames are 10 ms long. The journal records
/// "start TEXT" and "end TEXT" for every line it is asked to watch.
/// </summary>
public sealed class DialogueRig
{
    public DialogueRig(Action<SceneBuilder>? extra = null, bool withManager = true)
    {
        Loop = new HeadlessLoop(frameTime: 0.01f);
        Loop.Build(s =>
        {
            if (withManager) s.Node("Dialogue").With<QuillDialogue>();
            s.Node("Ana").With<AudioSource>().With<QuillSpeaker>(q => q.identity = "Ana");
            s.Node("Ben").At(0, 0, 20).With<AudioSource>().With<QuillSpeaker>(q => q.identity = "Ben");
            s.Node("Ear").At(0, 0, 1);
            extra?.Invoke(s);
        });
        Loop.Frame();
    }

    public HeadlessLoop Loop { get; }

    public List<string> Journal { get; } = new();

    public static QuillLine Line(string text, string speaker = "Ana", float length = 1, float power = 10, float distance = 12) =>
        new() { Name = text, line = text, speakerIdentity = speaker, length = length, power = power, distance = distance };

    public void Watch(QuillLine line)
    {
        QuillDialogue.StartListening(line.StartedKey, () => Journal.Add($"{Loop.Now:0.00} start {line.line}"));
        QuillDialogue.StartListening(line.EndedKey, () => Journal.Add($"{Loop.Now:0.00} end {line.line}"));
    }

    /// <summary>A conversation on a new node, enabled now; its lines are watched.</summary>
    public QuillConvo Convo(string name, bool loop, params QuillLine[] lines)
    {
        foreach (var l in lines.Distinct()) Watch(l);
        var node = new SceneNode(name);
        node.SetActive(false);
        Loop.Scene.Add(node);
        var convo = node.AddComponent<QuillConvo>();
        convo.loop = loop;
        convo.lines.AddRange(lines);
        node.SetActive(true);
        return convo;
    }

    public void Move(string node, Vector3 to) => Loop.Node(node).Position = to;

    /// <summary>The texts of the lines said so far, in order.</summary>
    public List<string> Said => Journal.Where(j => j.Contains(" start ")).Select(j => j[(j.IndexOf(" start ") + 7)..]).ToList();
}
