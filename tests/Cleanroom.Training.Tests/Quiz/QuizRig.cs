/*
 * Assembles a complete quiz scene in memory, so that a test can play it with a few calls. The
 * constructor fills the resource folder, builds the screens and an inactive Quiz node, and wires
 * everything to one shared GameEvents. Begin then activates the node, Answer clicks entries and
 * accepts, and the test advances Loop to let time pass. Shown and Screens record what the quiz
 * announces through the events. Extra parts such as animators are attached between construction
 * and Begin.
 */
using System.Numerics;
using Cleanroom.Platform;
using Cleanroom.Platform.Audio;
using Cleanroom.Platform.UI;
using Cleanroom.Quiz;

namespace Cleanroom.Training.Tests.Quiz;

/// <summary>
/// A quiz built in code: a question set in its resource folder, the controller, the screens with
/// 50-high answer entries, the paired cue manager and the score texts.
/// </summary>
public sealed class QuizRig<TManager> where TManager : GameManagerBase, new()
{
    /// <summary>
    /// The folder has to be the one that TManager loads from, for example Questions2 for
    /// GameManager. The default options fix the seed at 7, which makes a random question order
    /// repeatable.
    /// </summary>
    public QuizRig(IEnumerable<Question> questions, string folder, EngineOptions? options = null, float margins = 10, Action<HeadlessLoop>? beforeBuild = null)
    {
        Loop = new HeadlessLoop(1f / 90, options ?? new EngineOptions { Seed = 7 });
        var source = new MemoryResourceSource();
        var n = 0;
        // Sets load in ordinal order of their file names, so the two-digit padding keeps the
        // caller's order for up to 100 questions. With one more, q100.yaml would land between
        // q10.yaml and q11.yaml.
        foreach (var q in questions) source.Add(folder, $"q{n++:00}.yaml", q);
        Loop.Engine.Resources.Source = source;
        beforeBuild?.Invoke(Loop);
        Events = new GameEvents();

        Loop.Build(s =>
        {
            // The template sits under an inactive node, so it is never an active entry itself. Its
            // height of 50 is what the layout tests calculate with.
            s.Node("Templates").Inactive().Child("Entry", e => e.With<RectTransform>(r => r.sizeDelta = new Vector2(400, 50)).With<Button>().With<AnswerData>()
                .Child("Label", l => l.With<Text>()));
            s.Node("Canvas").With<Canvas>()
                .Child("Main", m => m.With<CanvasGroup>()
                    .Child("Picture", p => p.With<Image>())
                    .Child("Info", i => i.With<Text>())
                    .Child("Score", i => i.With<Text>())
                    .Child("TextAnswers", a => a.With<RectTransform>(r => r.sizeDelta = new Vector2(400, 0)))
                    .Child("ImageAnswers", a => a.With<RectTransform>(r => r.sizeDelta = new Vector2(400, 0))))
                .Child("Correct", c => c.Inactive().With<RectTransform>())
                .Child("Wrong", c => c.Inactive().With<RectTransform>())
                .Child("Finish", c => c.Inactive().With<RectTransform>())
                .Child("Counter", c => c.With<Text>(t => t.text = "Question 1 of 3"))
                .Child("Right", c => c.With<Text>())
                .Child("Mistakes", c => c.With<Text>())
                .Child("Final", c => c.With<Text>(t => t.text = "-"));
        });
        // The template gets its events and label before the quiz starts, because the entries on
        // screen are made from it and need both.
        var entry = Loop.Node("Templates").FindChild("Entry")!;
        entry.GetComponent<AnswerData>()!.events = Events;
        entry.GetComponent<AnswerData>()!.infoTextObject = entry.FindChild("Label")!.GetComponent<Text>();

        // The node is built inactive so that the quiz does not start while its references are
        // still being set. Both layouts share one template and differ only in the area that holds
        // their entries.
        Loop.Build(s => s.Node("Quiz").Inactive().With<UIQuizManager>(ui =>
        {
            ui.events = Events;
            ui.answerTemplate = entry.GetComponent<AnswerData>();
            ui.answerTemplate2 = entry.GetComponent<AnswerData>();
            ui.parameters.margins = margins;
            var e = ui.uIElements;
            e.questionImg = Get<Image>("/Canvas/Main/Picture");
            e.questionInfoTextObject = Get<Text>("/Canvas/Main/Info");
            e.scoreText = Get<Text>("/Canvas/Main/Score");
            e.answersContentArea = Get<RectTransform>("/Canvas/Main/TextAnswers");
            e.answersContentAreaImage = Get<RectTransform>("/Canvas/Main/ImageAnswers");
            e.mainCanvasGroup = Get<CanvasGroup>("/Canvas/Main");
            e.correctStateInfo = Get<RectTransform>("/Canvas/Correct");
            e.wrongStateInfo = Get<RectTransform>("/Canvas/Wrong");
            e.finishUIElements = Get<RectTransform>("/Canvas/Finish");
        }).With<TManager>(m =>
        {
            m.events = Events;
            m.countText = Get<Text>("/Canvas/Counter");
            m.CountQuestion = 3;
            m.correctAnswerText = Get<Text>("/Canvas/Right");
            m.wrongAnswerText = Get<Text>("/Canvas/Mistakes");
            m.finalScoreText = Get<Text>("/Canvas/Final");
        }));
        Loop.Build(s => s.Node("Cues").With<AudioSource>().Child("Source", c => c.With<AudioSource>()));
        Shown = new List<Question>();
        Screens = new List<UIQuizManager.ResolutionScreenType>();
        // Subscribing after the build misses nothing: the quiz is still inactive, so the first
        // question is announced only in Begin.
        Events.UpdateQuestionUI += Shown.Add;
        Events.DisplayResolutionScreen += (type, _) => Screens.Add(type);
    }

    public HeadlessLoop Loop { get; }

    public GameEvents Events { get; }

    /// <summary>Every question announced, in order.</summary>
    public List<Question> Shown { get; }

    /// <summary>Every resolution screen announced, in order.</summary>
    public List<UIQuizManager.ResolutionScreenType> Screens { get; }

    /// <summary>
    /// Scene.Find also returns inactive nodes, so the manager and the screen can be reached and
    /// changed before Begin.
    /// </summary>
    public TManager Manager => Loop.Scene.Find("/Quiz")!.GetComponent<TManager>()!;

    public UIQuizManager Screen => Loop.Scene.Find("/Quiz")!.GetComponent<UIQuizManager>()!;

    /// <summary>
    /// A wrong path fails here with a null reference, while a missing component comes back as null
    /// and fails only where it is used.
    /// </summary>
    public T Get<T>(string path) where T : class => Loop.Scene.Find(path)!.GetComponent<T>()!;

    /// <summary>Adds the cue manager of the given class with "CorrectSFX" and "IncorrectSFX".</summary>
    public TCues AddCues<TCues>() where TCues : SoundCueManager<TCues>, new()
    {
        // 22050 samples at 44100 Hz make half a second of silence, shared by both cues.
        var clip = AudioClip.Create("cue", 22050, 1, 44100, new float[22050]);
        Loop.Build(s => s.Node("CueManager").With<TCues>(c =>
        {
            c.sourceTemplate = Get<AudioSource>("/Cues/Source");
            c.sounds = [new Sound { name = "CorrectSFX", clip = clip }, new Sound { name = "IncorrectSFX", clip = clip }];
        }));
        return Loop.Engine.FindFirst<TCues>()!;
    }

    /// <summary>Switches the quiz on; its first question shows at once.</summary>
    public QuizRig<TManager> Begin()
    {
        Loop.Scene.Find("/Quiz")!.SetActive(true);
        Loop.Frame();
        return this;
    }

    /// <summary>The answer entries on screen, in answer order.</summary>
    public IReadOnlyList<AnswerData> Entries => Screen.CurrentAnswers;

    /// <summary>
    /// Flips the entry rather than setting it, so a second click on the same answer takes the pick
    /// back.
    /// </summary>
    public void Click(int answer) => Entries[answer].SwitchState();

    /// <summary>
    /// The numbers are positions in Entries, counted from 0. Without arguments nothing is clicked
    /// and the question is accepted as it stands.
    /// </summary>
    public void Answer(params int[] answers)
    {
        foreach (var a in answers) Click(a);
        Manager.Accept();
    }

    /// <summary>
    /// Builds a text question whose answers are named after it: Single("A", 0) gives "A 0", "A 1"
    /// and "A 2", with "A 0" correct. An index outside the range leaves no answer correct.
    /// </summary>
    public static Question Single(string info, int correct, int answers = 3, int score = 10) =>
        Question.Create(info, Enumerable.Range(0, answers).Select(i => new Answer($"{info} {i}", i == correct)), Question.AnswerType.Single, Question.QuestionType.Text, score);

    /// <summary>
    /// Like Single, but marks every listed index: [0, 2] with three answers leaves only the middle
    /// one wrong.
    /// </summary>
    public static Question Multi(string info, int[] correct, int answers = 3, int score = 10) =>
        Question.Create(info, Enumerable.Range(0, answers).Select(i => new Answer($"{info} {i}", correct.Contains(i))), Question.AnswerType.Multi, Question.QuestionType.Text, score);
}
