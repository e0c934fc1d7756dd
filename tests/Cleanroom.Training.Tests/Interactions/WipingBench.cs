using System.Numerics;
using Cleanroom.Narration;
using Cleanroom.Platform;
using Cleanroom.Platform.Audio;
using Cleanroom.Platform.Physics;

namespace Cleanroom.Training.Tests.Interactions;

/// <summary>
/// A door with one wiping zone in front of the trainee, a cloth and a gloved hand held in the air
/// beside it, and a narration of silent steps whose first step has begun. The zone is a thin box
/// facing +Z at (0, 1, 0), a child of "Door"; its wiping sound lasts 10 s. Pressing a held body
/// moves it onto the zone's face, lifting it takes it 1 m away.
/// </summary>
public sealed class WipingBench
{
    public static readonly Vector3 ZoneAt = new(0, 1, 0);

    private WipingBench(HeadlessLoop loop, Component detector)
    {
        Loop = loop;
        Detector = detector;
        Door = detector.Node.Parent ?? detector.Node;
        WipeSound = detector.Node.GetComponent<AudioSource>();
    }

    public HeadlessLoop Loop { get; }

    public Component Detector { get; }

    /// <summary>The zone's parent; the zone itself on a bench built without one.</summary>
    public SceneNode Door { get; }

    public SceneNode Zone => Detector.Node;

    public Held Cloth => new(Loop.Node("Cloth"));

    public Held Hand => new(Loop.Node("Hand"));

    public AudioSource? WipeSound { get; }

    public ChapterController Narration => Loop.Get<ChapterController>("Narrator");

    /// <summary>Narration steps moved on since the first one began.</summary>
    public int Advances => Narration.indexAudioInsideChapter;

    public int LogCount(string text) => Loop.Log.Entries.Count(e => e.Text == text);

    /// <summary>
    /// Builds the bench with a detector on the zone. <paramref name="trigger"/> makes the zone a
    /// trigger volume (glove zones); <paramref name="extra"/> adds nodes the detector refers to;
    /// without <paramref name="parented"/> the zone stands at the root where the door would be.
    /// </summary>
    public static WipingBench Of(Type detectorType, bool trigger = false, Action<Component, SceneBuilder>? extra = null,
        bool withSound = true, bool withNarration = true, float frameTime = 1f / 90, string clothTag = "Cloth", bool parented = true)
    {
        var loop = new HeadlessLoop(frameTime);
        Component detector = null!;
        loop.Build(s =>
        {
            if (withNarration)
            {
                var chapter = new Chapter();
                for (var i = 0; i < 6; i++) chapter.listAudioClip.Add(new playAudioElementChapter { nameAudio = $"step {i}" });
                s.Node("Narrator").With<AudioSource>().With<ChapterController>(c => c.listChapter.Add(chapter));
            }
            void Zone(NodeBuilder z)
            {
                z.With<BoxCollider>(b => { b.size = new Vector3(1, 1, 0.1f); b.isTrigger = trigger; });
                if (withSound) z.With<AudioSource>(a => a.clip = new AudioClip("wipe", 10));
                detector = z.Node.AddComponent(detectorType);
            }
            if (parented) s.Node("Door").At(ZoneAt).Child("Zone", Zone);
            else Zone(s.Node("Zone").At(ZoneAt));
            HeldBody(s, "Cloth", clothTag, new Vector3(0, 1, 1));
            HeldBody(s, "Hand", "RightHand", new Vector3(0.3f, 1, 1));
            extra?.Invoke(detector, s);
        });
        var bench = new WipingBench(loop, detector);
        if (withNarration) loop.RunUntil(() => bench.Narration.indexAudioInsideChapter == 0 && loop.Now > 2.05);
        else loop.Frames(2);
        return bench;
    }

    private static void HeldBody(SceneBuilder s, string name, string tag, Vector3 at) =>
        s.Node(name).Tagged(tag).At(at)
            .With<Rigidbody>(r => { r.useGravity = false; r.constraints = RigidbodyConstraints.FreezeRotation; })
            .With<BoxCollider>(b => b.size = new Vector3(0.2f, 0.2f, 0.04f))
            .With<HeldBody>();

    /// <summary>A body held by the trainee.</summary>
    public readonly struct Held
    {
        private readonly SceneNode node;

        public Held(SceneNode node)
        {
            this.node = node;
        }

        public SceneNode Node => node;

        private Vector3 Rest => new(node.Name == "Hand" ? 0.3f : 0, 1, 1);

        /// <summary>Onto the zone's face (a trigger zone is entered).</summary>
        public void Press() => Hold(new Vector3(Rest.X, 1, 0.06f));

        public void Lift() => Hold(Rest);

        /// <summary>Onto another object's face that looks towards +Z.</summary>
        public void PressOn(Vector3 face) => Hold(face + new Vector3(0, 0, 0.01f));

        private void Hold(Vector3 at) => node.GetComponent<HeldBody>()!.holdAt = at;
    }
}
