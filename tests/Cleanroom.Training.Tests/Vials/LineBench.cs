/*
 * Builds a small production line in a headless loop, so that tests can start and stop it and look
 * at what it made. Of puts the stations and the narrator in a scene, gives the source a carrier
 * template from Carrier, and lets time pass until the narration has begun; the line itself still
 * stands. Run and Stop then press the switch and advance the clock. The properties look things up
 * afresh at each call, so they follow vials as they come and go, and production is counted from
 * the log entries that each copy writes.
 */
using System.Numerics;
using Cleanroom.Narration;
using Cleanroom.Platform;
using Cleanroom.Platform.Animation;
using Cleanroom.Platform.Audio;
using Cleanroom.Platform.Interaction;
using Cleanroom.Platform.Physics;
using Cleanroom.Platform.Rendering;
using Cleanroom.Vials;

namespace Cleanroom.Training.Tests.Vials;

/// <summary>Notes each copy made of the template it is on.</summary>
public sealed class MadeNote : Component
{
    protected override void Awake() => Log.Debug("made", Node);
}

/// <summary>
/// A straight line along +x: the switch, the vial source at the origin making carriers (each with
/// one vial, its filling and its cap seat) that ride 1 m/s for 4 s, the filling station at x = 1,
/// the error checkpoint at x = 2 and the end-of-line station at x = 3. A narration of silent steps
/// has begun.
/// </summary>
public sealed class LineBench
{
    public const float FillingAt = 1, ErrorAt = 2, EndAt = 3;

    private LineBench(HeadlessLoop loop) => Loop = loop;

    public HeadlessLoop Loop { get; }

    public AnimationObjectsController Switch => Loop.Get<AnimationObjectsController>("Switch");

    /// <summary>
    /// The source's node is inactive while the line stands, and this lookup by path finds it then
    /// too.
    /// </summary>
    public VialSpawner Source => Loop.Scene.Find("/Source")!.GetComponent<VialSpawner>()!;

    public VialError Checkpoint => Loop.Get<VialError>("Checkpoint");

    public VialDestroyEnd End => Loop.Get<VialDestroyEnd>("End");

    public Material ErrorColour { get; } = new() { Name = "error" };

    public int Advances => Loop.Get<ChapterController>("Narrator").indexAudioInsideChapter;

    /// <summary>
    /// Counts log entries, not living nodes, so a vial already removed at the end still counts.
    /// </summary>
    public int Made => Loop.Log.Entries.Count(e => e.Text == "made");

    public IEnumerable<double> MadeAt => Loop.Log.Entries.Where(e => e.Text == "made").Select(e => e.GameTime);

    public List<SceneNode> Vials => Loop.Engine.FindAllWithTag("vial");

    public List<SceneNode> Carriers => Loop.Engine.FindAllWithTag("vial-parent");

    public static LineBench Of(float frameTime = 1f / 90f, float tempTimer = 5f, Action<SceneBuilder>? more = null)
    {
        var loop = new HeadlessLoop(frameTime);
        // The bench exists before the scene is built because the checkpoint below takes its error
        // colour from it.
        var bench = new LineBench(loop);
        var carrier = Carrier(tempTimer);
        loop.Build(s =>
        {
            var chapter = new Chapter();
            for (var i = 0; i < 6; i++) chapter.listAudioClip.Add(new playAudioElementChapter { nameAudio = $"step {i}" });
            s.Node("Narrator").With<AudioSource>().With<ChapterController>(c => c.listChapter.Add(chapter));
            var source = s.Node("Source").With<VialSpawner>(v => v.vialTemplate = carrier).Node;
            s.Node("Switch").With<AnimationObjectsController>(a => a.vialManager = source);
            Station(s, "Filling", FillingAt).With<Vaccine>();
            Station(s, "Checkpoint", ErrorAt).With<VialError>(v => v.errorColor = bench.ErrorColour);
            Station(s, "End", EndAt).Tagged("vial-controller").With<VialDestroyEnd>();
            // Extra nodes come last, in the same build, so they are in place before the first
            // frame runs.
            more?.Invoke(s);
        });
        // Tests therefore start with the clock a little past 2 s, so times in MadeAt are useful
        // for their differences, not as times since the line started.
        loop.RunUntil(() => loop.Now > 2.05);
        return bench;
    }

    /// <summary>
    /// The trigger is 0.05 m long along the line, as is a carrier's box, so a carrier begins to
    /// touch a station when its centre is 0.05 m short of it.
    /// </summary>
    public static NodeBuilder Station(SceneBuilder s, string name, float x) =>
        s.Node(name).At(x, 0.04f, 0.045f).With<BoxCollider>(b => { b.isTrigger = true; b.size = new Vector3(0.05f, 0.2f, 0.2f); });

    /// <summary>A carrier with its vial, as the source makes it: it rides 4 m along +x in 4 s.</summary>
    public static SceneNode Carrier(float tempTimer)
    {
        var carrier = new SceneNode("Carrier") { Tag = "vial-parent" };
        carrier.AddComponent<MeshFilter>().primitive = PrimitiveType.Box;
        carrier.AddComponent<MeshRenderer>();
        // Kinematic, so the animator alone moves the carrier and physics only reports what it
        // touches.
        carrier.AddComponent<Rigidbody>().isKinematic = true;
        var box = carrier.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(0.05f, 0.02f, 0.05f);
        carrier.AddComponent<vialmove>();
        // The hand can't take the carrier until a checkpoint enables this.
        carrier.AddComponent<XRGrabInteractable>().enabled = false;
        carrier.AddComponent<Animator>().controller = Ride(new Vector3(4, 0, 0), 4);
        carrier.AddComponent<VialParentDestroy>().tempTimer = tempTimer;
        carrier.AddComponent<MadeNote>();

        var vial = new SceneNode("Vial") { Tag = "vial", LocalPosition = vialmove.VialPlace, LocalScale = new Vector3(0.02f, 0.05f, 0.02f) };
        vial.SetParent(carrier, false);
        vial.AddComponent<MeshFilter>().primitive = PrimitiveType.Box;
        vial.AddComponent<MeshRenderer>();
        vial.AddComponent<BoxCollider>();
        var filling = new SceneNode("vaccine");
        filling.SetParent(vial, false);
        // Starts hidden; a vial counts as filled once this node is active.
        filling.SetActive(false);
        var seat = new SceneNode("Seat");
        seat.SetParent(vial, false);
        seat.AddComponent<BoxCollider>().isTrigger = true;
        seat.AddComponent<CapSeal>();
        return carrier;
    }

    /// <summary>
    /// One state with one position track on the animated node itself (the empty path), from zero to
    /// the given place. For 4 m in 4 s a carrier is at x = 2, the error checkpoint, 2 s after it
    /// was made.
    /// </summary>
    public static AnimatorController Ride(Vector3 to, float seconds) => new()
    {
        layers =
        {
            new AnimatorLayer
            {
                defaultState = "Ride",
                states =
                {
                    new AnimatorState("Ride")
                    {
                        tracks = { new AnimationTrack("", TrackProperty.Position, new Keyframe(0, Vector3.Zero), new Keyframe(seconds, to)) },
                    },
                },
            },
        },
    };

    /// <summary>
    /// Leaves the line running when it returns, so a later Loop.Advance carries production on.
    /// </summary>
    public void Run(double seconds)
    {
        Switch.buttonPress();
        Loop.Advance(seconds);
    }

    /// <summary>
    /// The settling time gives the stations frames in which to react to the standing line before a
    /// test looks at them.
    /// </summary>
    public void Stop(double settle = 0.1)
    {
        Switch.buttonNotPress();
        Loop.Advance(settle);
    }
}
