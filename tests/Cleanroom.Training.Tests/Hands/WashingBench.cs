/*
 * Builds a test scene for the position tracker, with a washing area, four chains of hidden
 * markers, a narrator and a hand that tests can move. Of creates the nodes first, then wires the
 * tracker to them, because the links need nodes that already exist, and last runs the loop past 2
 * s so that the narration is under way. Tests then move the hand with HoldHand or Wash and read
 * the tracker, the animator and Advances.
 */
using System.Numerics;
using Cleanroom.Doors;
using Cleanroom.Hands;
using Cleanroom.Narration;
using Cleanroom.Platform;
using Cleanroom.Platform.Animation;
using Cleanroom.Platform.Audio;
using Cleanroom.Platform.Physics;
using Cleanroom.Training.Tests.Interactions;

namespace Cleanroom.Training.Tests.Hands;

/// <summary>
/// The disinfection station of the position tracker: a washing area (a trigger box around
/// (0, 1, 0), 1 m wide) with its hand-area trigger, and for each hand and side a chain of
/// <see cref="Markers"/> small trigger markers in a row inside the area, hidden until shown.
/// The washing hand ("RightHand") is held 2 m away. The narration of six silent steps has begun;
/// its source carries the tracker's clips.
/// </summary>
public sealed class WashingBench
{
    public const int Markers = 3;

    private WashingBench(HeadlessLoop loop) => Loop = loop;

    public HeadlessLoop Loop { get; }

    public HandsManager Tracker => Loop.Get<HandsManager>("Tracker");

    public ChapterController Narration => Loop.Get<ChapterController>("Narrator");

    public AudioSource NarratorSource => Loop.Get<AudioSource>("Narrator");

    public Animator Animator => Loop.Get<Animator>("Tracker");

    public int Advances => Narration.indexAudioInsideChapter;

    public static readonly Vector3 Outside = new(0, 1, 3);

    /// <summary>
    /// Indices start at 0, giving x = -0.3, 0 and 0.3. The area ends at x = 0.5, so a fourth
    /// marker, at 0.6, would lie outside it.
    /// </summary>
    public static Vector3 MarkerAt(int i) => new(-0.3f + 0.3f * i, 1, 0);

    public static string MarkerName(HandState side, WhichHand hand, int i) => $"{side}{hand}{i}";

    /// <summary>
    /// Throws if the index is not below the marker count the bench was built with.
    /// </summary>
    public SceneNode Marker(HandState side, WhichHand hand, int i) => Loop.Scene.Roots.First(r => r.Name == MarkerName(side, hand, i));

    public static WashingBench Of(bool isGowning = false, int markers = Markers, float doingTime = 1f)
    {
        var loop = new HeadlessLoop();
        loop.Build(s =>
        {
            var chapter = new Chapter();
            for (var i = 0; i < 6; i++) chapter.listAudioClip.Add(new playAudioElementChapter { nameAudio = $"step {i}" });
            s.Node("Narrator").With<AudioSource>().With<ChapterController>(c => c.listChapter.Add(chapter));
            s.Node("Area").At(0, 1, 0).With<BoxCollider>(b => { b.isTrigger = true; b.size = new Vector3(1, 0.4f, 0.4f); })
                .With<AreaManager>(a => a.handTag = "RightHand");
            // All four chains use the same places, so markers with equal index overlap; they start
            // inactive, and only the chain that is shown can be touched. This lets Wash serve any
            // side and hand.
            foreach (var side in new[] { HandState.Palm, HandState.Back })
                foreach (var hand in new[] { WhichHand.Left, WhichHand.Right })
                    for (var i = 0; i < markers; i++)
                        s.Node(MarkerName(side, hand, i)).At(MarkerAt(i)).Inactive()
                            .With<BoxCollider>(b => { b.isTrigger = true; b.size = new Vector3(0.1f, 0.1f, 0.1f); })
                            .With<PositionManager>(p => p.handTag = "RightHand");
            s.Node("LeftArea").Inactive();
            s.Node("RightArea").Inactive();
            s.Node("Tracker").With<Animator>(a => a.controller = Parameters()).With<HandsManager>(h =>
            {
                h.isGowning = isGowning;
                h.doingTime = doingTime;
                h.otherHandAdudio = new AudioClip("other hand", 1);
                h.overSpeedAudio = new AudioClip("too fast", 1);
            });
            // Without gravity and rotation the body stays where it is held and its box stays
            // aligned with the markers.
            s.Node("Hand").Tagged("RightHand").At(Outside)
                .With<Rigidbody>(r => { r.useGravity = false; r.constraints = RigidbodyConstraints.FreezeRotation; })
                .With<BoxCollider>(b => b.size = new Vector3(0.05f, 0.05f, 0.05f))
                .With<HeldBody>();
        });
        var bench = new WashingBench(loop);
        var tracker = bench.Tracker;
        tracker.animator = bench.Animator;
        tracker.leftArea.Add(loop.Scene.Roots.First(r => r.Name == "LeftArea"));
        tracker.rightArea.Add(loop.Scene.Roots.First(r => r.Name == "RightArea"));
        foreach (var side in new[] { HandState.Palm, HandState.Back })
        {
            var info = new HandInfo { name = side.ToString(), state = side };
            info.leftPositions = Chain(bench, side, WhichHand.Left, markers);
            info.rightPositions = Chain(bench, side, WhichHand.Right, markers);
            tracker.handInfos.Add(info);
        }
        loop.RunUntil(() => loop.Now > 2.05);
        return bench;
    }

    private static Positions Chain(WashingBench bench, HandState side, WhichHand hand, int markers)
    {
        var chain = new Positions { hand = hand, audio = new AudioClip($"{side} {hand}", 1) };
        for (var i = 0; i < markers; i++) chain.positions.Add(bench.Marker(side, hand, i));
        // Links each marker to its successor; the last keeps nextPosition unset, and a chain of
        // one gets no links.
        for (var i = 0; i < markers - 1; i++) chain.positions[i].GetComponent<PositionManager>()!.nextPosition = chain.positions[i + 1];
        return chain;
    }

    /// <summary>
    /// One bool for each pair of side and hand. The only state is given no transitions, so tests
    /// can read the bools without any motion.
    /// </summary>
    private static AnimatorController Parameters() => new()
    {
        parameters =
        {
            new("Palm_Left", AnimatorControllerParameterType.Bool), new("Palm_Right", AnimatorControllerParameterType.Bool),
            new("Back_Left", AnimatorControllerParameterType.Bool), new("Back_Right", AnimatorControllerParameterType.Bool),
        },
        layers = { new AnimatorLayer { states = { new AnimatorState("Idle") } } },
    };

    public void HoldHand(Vector3 at) => Loop.Get<HeldBody>("Hand").holdAt = at;

    /// <summary>Moves the hand onto each marker of the current chain in turn, staying <paramref name="dwell"/> s on each.</summary>
    public void Wash(double dwell, int markers = Markers)
    {
        // Pass the count the bench was built with. The hand is left inside the area at the end, so
        // a test that needs it to leave must call HoldHand(Outside).
        for (var i = 0; i < markers; i++)
        {
            HoldHand(MarkerAt(i));
            Loop.Advance(dwell);
            // Box half-widths of 0.05 and 0.025 are cleared by 0.15. For the third marker the hand
            // goes to x = 0.45, z = 0.15, within the area's 0.5 and 0.2.
            HoldHand(MarkerAt(i) + new Vector3(0.15f, 0, 0.15f)); // off the marker, still in the area
            Loop.Advance(0.05);
        }
    }
}
