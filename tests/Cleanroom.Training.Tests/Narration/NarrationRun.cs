using System.Collections;
using System.Globalization;
using Cleanroom.Narration;
using Cleanroom.Platform;
using Cleanroom.Platform.Audio;

namespace Cleanroom.Training.Tests.Narration;

/// <summary>
/// A sequencer on a node with an audio source, its chapters written as a line, driven by calls
/// at given game times. Chapters are separated by "|"; a step is "name:clip" with the clip's
/// length in seconds or "-" for none, followed by advancing end calls such as ">NextAudio" or
/// ">NextAudioDelay(1.5)". Every step says "start name" and "end name"; staged chapters say
/// "prepare i" and "leave i". Frames are 10 ms long.
/// </summary>
public sealed class NarrationRun
{
    private readonly List<(double Time, Action Act)> actions = new();

    private NarrationRun(Type sequencerType, string chapters, Action<Component>? configure)
    {
        Loop = new HeadlessLoop(frameTime: 0.01f);
        Recorder recorder = null!;
        Component sequencer = null!;
        Loop.Build(s =>
        {
            s.Node("Recorder").With<Recorder>(out recorder);
            var narrator = s.Node("Narrator").With<AudioSource>().Node;
            sequencer = narrator.AddComponent(sequencerType);
            Fill(sequencer, chapters, recorder);
            configure?.Invoke(sequencer);
        });
        Recorder = recorder;
        Sequencer = sequencer;
        Source = Loop.Get<AudioSource>("Narrator");
    }

    public HeadlessLoop Loop { get; }

    public Recorder Recorder { get; }

    public Component Sequencer { get; }

    public AudioSource Source { get; }

    public List<string> Journal => Recorder.Journal;

    public static NarrationRun Of(Type sequencerType, string chapters) => new(sequencerType, chapters, null);

    public static NarrationRun Of<T>(string chapters, Action<T>? configure = null) where T : Component =>
        new(typeof(T), chapters, c => configure?.Invoke((T)c));

    public T Get<T>() where T : Component => (T)Sequencer;

    /// <summary>A step record of any sequencer type.</summary>
    public AudioStepRecord Step(int chapter, int step)
    {
        var chapters = (IList)Sequencer.GetType().GetField("listChapter")!.GetValue(Sequencer)!;
        var record = chapters[chapter]!;
        var steps = (IList)record.GetType().GetField("listAudioClip")!.GetValue(record)!;
        return (AudioStepRecord)steps[step]!;
    }

    /// <summary>
    /// At a game time: calls an operation of the sequencer as a bound call would ("NextAudio",
    /// "PlayAudio(2)"), sets one of its fields ("indexChapter=1"), or plays a clip of another
    /// component on the sequencer's audio source ("warning(1.5)").
    /// </summary>
    public NarrationRun At(double time, string call) => At(time, () => Do(call));

    /// <summary>Runs a list of "time call" lines.</summary>
    public NarrationRun Script(IEnumerable<string> lines)
    {
        foreach (var line in lines)
        {
            var space = line.IndexOf(' ');
            At(double.Parse(line[..space], CultureInfo.InvariantCulture), line[(space + 1)..]);
        }
        return this;
    }

    private void Do(string call)
    {
        var equals = call.IndexOf('=');
        if (equals >= 0)
        {
            var field = Sequencer.GetType().GetField(call[..equals])!;
            var value = double.Parse(call[(equals + 1)..], CultureInfo.InvariantCulture);
            field.SetValue(Sequencer, Convert.ChangeType(value, field.FieldType, CultureInfo.InvariantCulture));
        }
        else if (call.StartsWith("warning(", StringComparison.Ordinal))
        {
            Source.PlayOneShot(new AudioClip("warning", float.Parse(call[8..^1], CultureInfo.InvariantCulture)));
        }
        else
        {
            Call(Sequencer, call);
        }
    }

    public NarrationRun At(double time, Action act)
    {
        actions.Add((time, act));
        return this;
    }

    /// <summary>Runs the scheduled calls in time order, then runs on up to the given time.</summary>
    public NarrationRun Until(double time)
    {
        foreach (var (due, act) in actions.OrderBy(a => a.Time))
        {
            RunTo(due);
            act();
        }
        actions.Clear();
        RunTo(time);
        return this;
    }

    private void RunTo(double time)
    {
        while (Loop.Now + 1e-6 < time) Loop.Frame();
    }

    public static void Call(object target, string call)
    {
        var open = call.IndexOf('(');
        if (open < 0)
        {
            new BoundCall(target, call).Invoke();
            return;
        }
        var text = call[(open + 1)..^1];
        object arg = text.Contains('.')
            ? (object)float.Parse(text, CultureInfo.InvariantCulture)
            : int.Parse(text, CultureInfo.InvariantCulture);
        new BoundCall(target, call[..open], arg).Invoke();
    }

    private static void Fill(Component sequencer, string chapters, Recorder recorder)
    {
        var listField = sequencer.GetType().GetField("listChapter")!;
        var list = (IList)listField.GetValue(sequencer)!;
        var chapterType = listField.FieldType.GetGenericArguments()[0];
        var stepsField = chapterType.GetField("listAudioClip")!;
        var stepType = stepsField.FieldType.GetGenericArguments()[0];
        var index = 0;
        foreach (var chapterText in chapters.Split('|'))
        {
            var chapter = Activator.CreateInstance(chapterType)!;
            if (chapter is IStagedChapter staged)
            {
                staged.PrepareCalls!.Add(recorder, "Say", $"prepare {index}");
                staged.EndOfChapterCalls!.Add(recorder, "Say", $"leave {index}");
            }
            var steps = (IList)stepsField.GetValue(chapter)!;
            foreach (var stepText in chapterText.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var parts = stepText.Split('>');
                var (name, clip) = (parts[0].Split(':')[0], parts[0].Split(':')[1]);
                var step = (AudioStepRecord)Activator.CreateInstance(stepType)!;
                step.nameAudio = name;
                if (clip != "-") step.audioClip = new AudioClip(name, float.Parse(clip, CultureInfo.InvariantCulture));
                step.PlayActionAudio.Add(recorder, "Say", $"start {name}");
                step.EndActionAudio.Add(recorder, "Say", $"end {name}");
                foreach (var call in parts.Skip(1)) AddCall(step.EndActionAudio, sequencer, call);
                steps.Add(step);
            }
            list.Add(chapter);
            index++;
        }
    }

    private static void AddCall(EventList list, Component sequencer, string call)
    {
        var open = call.IndexOf('(');
        if (open < 0) list.Add(sequencer, call);
        else list.Add(sequencer, call[..open], float.Parse(call[(open + 1)..^1], CultureInfo.InvariantCulture));
    }
}
