/*
 * Builds the gowning-room door scene in code for the door tests and gives them short calls to act
 * as the trainee. Of builds the nodes, wires the reader, applies the test's own settings and then
 * runs the loop until the narration has begun, so a test gets a bench that is ready to use. Bodies
 * are moved by setting a target on their HeldBody, which takes effect only as the loop runs.
 * PresentCard and the button calls step the loop themselves; TakeCardAway, WalkToDoor and WalkAway
 * do not, so an Advance must follow them.
 */
using System.Numerics;
using Cleanroom.Doors;
using Cleanroom.Narration;
using Cleanroom.Platform;
using Cleanroom.Platform.Animation;
using Cleanroom.Platform.Audio;
using Cleanroom.Platform.Input;
using Cleanroom.Platform.Physics;
using Cleanroom.Training.Tests.Interactions;

namespace Cleanroom.Training.Tests.Doors;

/// <summary>
/// The gowning-room door: the door with its presence sensor in front of it, a card reader beside
/// it with its red light, display, beep and door sound, a narration of silent steps whose first
/// step has begun, and three bodies the trainee holds or walks: the key card, another badge and
/// the player's body. The door's button is the key B.
/// </summary>
public sealed class DoorBench
{
    public static readonly Vector3 ReaderAt = new(2, 1, 0);
    public static readonly Vector3 SensorAt = new(0, 1, 1.5f);
    /// <summary>
    /// The resting places lie outside both trigger volumes: the reader is 0.1 deep around z = 0,
    /// and the sensor covers x from -1 to 1 and z from 1 to 2.
    /// </summary>
    private static readonly Vector3 CardRest = new(2, 1, 1);
    private static readonly Vector3 BadgeRest = new(2.5f, 1, 1);
    private static readonly Vector3 PlayerRest = new(0, 1, 5);

    private DoorBench(HeadlessLoop loop, CardReader reader)
    {
        Loop = loop;
        Reader = reader;
    }

    public HeadlessLoop Loop { get; }

    public CardReader Reader { get; }

    /// <summary>
    /// Looked up by node name on every use, so these names must match those given in Of.
    /// </summary>
    public DoorAnim Door => Loop.Get<DoorAnim>("Door");

    public Animator Animator => Loop.Get<Animator>("Door");

    public DoorTriggerAnimatorOn Sensor => Loop.Get<DoorTriggerAnimatorOn>("Sensor");

    public SceneNode RedLight => Loop.Node("RedLight");

    public SceneNode Display => Loop.Node("Display");

    public AudioSource Beep => Loop.Get<AudioSource>("Beep");

    public AudioSource DoorSound => Loop.Get<AudioSource>("DoorSound");

    public Collider ReaderVolume => Reader.Node.GetComponent<Collider>()!;

    public InputSystem Input => InputSystem.Of(Loop.Engine);

    /// <summary>Narration steps moved on since the first one began.</summary>
    public int Advances => Loop.Get<ChapterController>("Narrator").indexAudioInsideChapter;

    /// <summary>
    /// Counts exact matches, capitals included.
    /// </summary>
    public int LogCount(string text) => Loop.Log.Entries.Count(e => e.Text == text);

    public static DoorBench Of<T>(Action<T>? configure = null, bool withNarration = true, bool withDoor = true,
        InputInteraction button = InputInteraction.Default) where T : CardReader, new()
    {
        var loop = new HeadlessLoop();
        // Set inside the build callback; Wire and configure need it afterwards.
        T reader = null!;
        loop.Build(s =>
        {
            if (withNarration)
            {
                var chapter = new Chapter();
                // Six steps are more than the tests move through, so the narration does not run
                // out.
                for (var i = 0; i < 6; i++) chapter.listAudioClip.Add(new playAudioElementChapter { nameAudio = $"step {i}" });
                s.Node("Narrator").With<AudioSource>().With<ChapterController>(c => c.listChapter.Add(chapter));
            }
            // Comes before the door because the door takes the sensor as a reference.
            s.Node("Sensor").At(SensorAt).With<BoxCollider>(b => { b.isTrigger = true; b.size = new Vector3(2, 2, 1); }).With<DoorTriggerAnimatorOn>(out var sensor);
            s.Node("Door").With<Animator>(a => a.controller = DoorMotion()).With<DoorAnim>(d => d.doorTriggerAnimatorOn = sensor)
                .With<InputActionEvents>(e => e.action = new InputAction("Door", InputActionType.Button, "<Keyboard>/b") { interaction = button, holdTime = 0.5f });
            s.Node("RedLight");
            s.Node("Display").Node.SetActive(false);
            s.Node("Beep").With<AudioSource>(a => a.clip = new AudioClip("beep", 0.3f));
            s.Node("DoorSound").With<AudioSource>(a => a.clip = new AudioClip("door", 0.5f));
            s.Node("Reader").At(ReaderAt).With<BoxCollider>(b => { b.isTrigger = true; b.size = new Vector3(0.3f, 0.3f, 0.1f); }).With(out reader);
            Held(s, "Card", "CardKey1", CardRest);
            Held(s, "Badge", "Untagged", BadgeRest);
            Held(s, "Player", "Player", PlayerRest, new Vector3(0.4f, 1.8f, 0.4f));
        });
        var doorAnim = loop.Get<DoorAnim>("Door");
        // Binds the key to the door's method by name, so renaming Pressed breaks the button
        // without a compile error.
        loop.Get<InputActionEvents>("Door").onAction.Add(doorAnim, "Pressed");
        // Without a door only the reference is left out. The Door node is still there, so the Door
        // and Animator properties keep working.
        Wire(reader, loop, withDoor ? doorAnim : null);
        // Runs after the wiring, so a test can override it, and before this method steps the loop,
        // so changed times hold from the first frame.
        configure?.Invoke(reader);
        var bench = new DoorBench(loop, reader);
        // Waits until the first step has begun. With no narration there is nothing to wait for,
        // and two frames let the components start.
        if (withNarration) loop.RunUntil(() => loop.Now > 2.05);
        else loop.Frames(2);
        return bench;
    }

    /// <summary>The door's two bools; how its states swing the leaf is the scene's business.</summary>
    private static AnimatorController DoorMotion() => new()
    {
        parameters = { new("Start", AnimatorControllerParameterType.Bool), new("Open", AnimatorControllerParameterType.Bool) },
        layers = { new AnimatorLayer { states = { new AnimatorState("Closed") } } },
    };

    private static void Wire(CardReader reader, HeadlessLoop loop, DoorAnim? door)
    {
        var (light, display, beep, sound) = (loop.Node("RedLight"), loop.Node("Display"), loop.Get<AudioSource>("Beep"), loop.Get<AudioSource>("DoorSound"));
        // The two kinds of reader name the same fields differently. A reader of another type would
        // match no case and stay unwired without an error.
        switch (reader)
        {
            case FixedTimeCardReader r:
                (r.RedLight, r.UIMonitor, r.GowningDoorRoom, r.AudioPlay, r.AudioPlay2) = (light, display, door, beep, sound);
                break;
            case DoorOpenCard2 r:
                (r.redLight, r.uiMonitor, r.gowningDoorRoom, r.audioPlay, r.audioPlay2) = (light, display, door, beep, sound);
                break;
        }
    }

    /// <summary>
    /// No gravity and no rotation, so a body stays where it is held. Without a size it gets that of
    /// a card.
    /// </summary>
    private static void Held(SceneBuilder s, string name, string tag, Vector3 at, Vector3? size = null) =>
        s.Node(name).Tagged(tag).At(at)
            .With<Rigidbody>(r => { r.useGravity = false; r.constraints = RigidbodyConstraints.FreezeRotation; })
            .With<BoxCollider>(b => b.size = size ?? new Vector3(0.08f, 0.05f, 0.01f))
            .With<HeldBody>();

    private void Hold(string name, Vector3 at) => Loop.Get<HeldBody>(name).holdAt = at;

    /// <summary>Holds the card into the reader and runs until the reader has seen it; false if it did not.</summary>
    public bool PresentCard(string body = "Card")
    {
        // Only entries logged after this point count, so the check of an earlier card cannot pass
        // for this one.
        var checks = Loop.Log.Entries.Count;
        Hold(body, ReaderAt);
        // The prefix fits both spellings of the readers' message. The wait ends after 0.5 s at the
        // latest, and the result is then false.
        return Loop.RunUntil(() => Loop.Log.Entries.Skip(checks).Any(e => e.Text.StartsWith("Card is", StringComparison.Ordinal)), 0.5);
    }

    /// <summary>
    /// Sends a body with any other name than "Card" to the badge's place.
    /// </summary>
    public void TakeCardAway(string body = "Card") => Hold(body, body == "Card" ? CardRest : BadgeRest);

    public void WalkToDoor() => Hold("Player", SensorAt);

    public void WalkAway() => Hold("Player", PlayerRest);

    public void PressButton()
    {
        // The key stays down after this frame until ReleaseButton, which lets a test measure a
        // hold.
        Input.Script.Press(Key.B);
        Loop.Frame();
    }

    public void ReleaseButton()
    {
        Input.Script.Release(Key.B);
        Loop.Frame();
    }
}
