/*
 * Tests the washing path of a held hand: five numbered markers inside a pose's trigger must be
 * touched in order, and the time spent on them decides between success and a too-fast warning.
 * Pose builds the scene and starts the narration; Hold and Stroke then move the hand, and
 * simulated time must advance before a test reads the result. Results are read from the log, the
 * controller's position, the marker renderers and the narration index. A last test leaves this
 * scene aside and checks how the two managers copy and destroy a pose.
 */
using System.Numerics;
using Cleanroom.Hands;
using Cleanroom.Narration;
using Cleanroom.Platform;
using Cleanroom.Platform.Animation;
using Cleanroom.Platform.Audio;
using Cleanroom.Platform.Physics;
using Cleanroom.Platform.Rendering;
using Cleanroom.Training.Tests.Interactions;

namespace Cleanroom.Training.Tests.Hands;

public class PathCheckerTests
{
    private const int Markers = 5;

    /// <summary>
    /// Numbers start at 1, so the five centres lie at x = -0.4, -0.2, 0, 0.2 and 0.4; with boxes
    /// 0.08 wide and a hand 0.04 wide, the hand cannot touch two markers at once.
    /// </summary>
    private static Vector3 MarkerAt(int number) => new(-0.4f + 0.2f * (number - 1), 1, 0);

    /// <summary>
    /// Inside the pose's trigger, which reaches y = 1.25 and z = 0.25, but clear of the markers,
    /// which end at y = 1.04 and z = 0.04. Resting here ends a touch without ending the attempt.
    /// </summary>
    private static readonly Vector3 Between = new(0, 1.1f, 0.1f);

    private static readonly Vector3 Away = new(0, 1, 3);

    /// <summary>
    /// A washing pose (the left hand held, palm side) at (0, 1, 0) with five numbered markers in a
    /// row, the hand-washing narration in its first chapter, and the washing right hand held away.
    /// </summary>
    private static HeadlessLoop Pose()
    {
        var loop = new HeadlessLoop();
        loop.Build(s =>
        {
            var chapter = new HandWashingChapter();
            for (var i = 0; i < 4; i++) chapter.listAudioClip.Add(new playAudioElementHandWashingChapter { nameAudio = $"step {i}" });
            s.Node("Narrator").With<AudioSource>().With<HandWashingAudio>(c => c.listChapter.Add(chapter));
            s.Node("Manager").With<AudioSource>(a => a.clip = new AudioClip("too fast", 1)).With<HandWashingManager>();
            s.Node("Avatar").With<Animator>(a => a.controller = new AnimatorController
            {
                parameters = { new("Palm_Left", AnimatorControllerParameterType.Bool), new("Palm_Right", AnimatorControllerParameterType.Bool) },
                layers = { new AnimatorLayer { states = { new AnimatorState("Idle") } } },
            });
            var pose = s.Node("Pose").At(0, 1, 0)
                .With<HandPlacement>(p => { p.hand = "Left"; p.handSide = "Palm"; })
                .With<BoxCollider>(b => { b.isTrigger = true; b.size = new Vector3(1.2f, 0.5f, 0.5f); })
                .With<HandWashingController>(c => c.handTag = "RightHand");
            for (var n = 1; n <= Markers; n++)
            {
                // A for loop has one variable shared by its lambdas, so each marker captures its
                // own copy of the number.
                var number = n;
                pose.Child($"Marker{n}", m => m.At(MarkerAt(number) - new Vector3(0, 1, 0))
                    .With<BoxCollider>(b => { b.isTrigger = true; b.size = new Vector3(0.08f, 0.08f, 0.08f); })
                    .With<MeshRenderer>()
                    .With<HandWashingPath>(p => p.posNumber = number));
            }
            s.Node("Hand").Tagged("RightHand").At(Away)
                .With<Rigidbody>(r => { r.useGravity = false; r.constraints = RigidbodyConstraints.FreezeRotation; })
                .With<BoxCollider>(b => b.size = new Vector3(0.04f, 0.04f, 0.04f))
                .With<HeldBody>();
        });
        // The warning plays on the manager's own source, so that source's PlayCount counts the
        // warnings.
        loop.Get<HandWashingManager>("Manager").overSpeedAudio = loop.Get<AudioSource>("Manager");
        loop.Get<HandPlacement>("Pose").animator = loop.Get<Animator>("Avatar");
        loop.Frames(2);
        loop.Get<HandWashingAudio>("Narrator").PlayChapter(1);
        loop.Frames(2);
        return loop;
    }

    private static void Hold(HeadlessLoop loop, Vector3 at) => loop.Get<HeldBody>("Hand").holdAt = at;

    /// <summary>
    /// Counts exact matches over the whole run, so later counts include earlier ones.
    /// </summary>
    private static int Logged(HeadlessLoop loop, string text) => loop.Log.Entries.Count(e => e.Text == text);

    /// <summary>
    /// The first dwell goes to marker 1, so fewer than five values leave the stroke unfinished. The
    /// 0.05 s pause takes the hand off one marker before it goes to the next.
    /// </summary>
    private static void Stroke(HeadlessLoop loop, params double[] dwell)
    {
        for (var i = 0; i < dwell.Length; i++)
        {
            Hold(loop, MarkerAt(i + 1));
            loop.Advance(dwell[i]);
            Hold(loop, Between);
            loop.Advance(0.05);
        }
    }

    /// <summary>
    /// The four dwells add up to 3.6 s and 3.0 s, and both rows get 0.2 s more on the fifth marker,
    /// so the limit that separates the outcomes lies between the two totals.
    /// </summary>
    [Theory]
    [InlineData(true, 1.0, 1.0, 0.9, 0.7)]
    [InlineData(false, 1.0, 1.0, 0.5, 0.5)]
    public void The_summed_dwell_times_decide_between_success_and_too_fast(bool success, params double[] dwell)
    {
        var loop = Pose();
        var narration = loop.Get<HandWashingAudio>("Narrator");
        var placement = loop.Get<HandPlacement>("Pose");

        Stroke(loop, [.. dwell, 0.2]);
        Assert.True(loop.Get<Animator>("Avatar").GetBool("Palm_Right") != success, "the washing hand's bool is on while it washes, off after a success");
        loop.Advance(0.6);

        Assert.Equal(success ? 1 : 0, Logged(loop, "Success"));
        Assert.Equal(success ? 0 : 1, Logged(loop, "You are doing too fast"));
        Assert.Equal(success, placement.isDone);
        Assert.Equal(success ? 1 : 0, narration.indexAudioInsideChapter);
        Assert.Equal(success ? 0 : 1, loop.Get<AudioSource>("Manager").PlayCount);
        Assert.All(loop.Get<HandWashingController>("Pose").handWashingPaths, p => Assert.False(p.Node.GetComponent<MeshRenderer>()!.enabled));

        // The check runs once per attempt; leaving the pose starts a new one at marker 1.
        loop.Advance(1);
        Assert.Equal(success ? 1 : 0, Logged(loop, "Success"));
        Hold(loop, Away);
        loop.Advance(0.3);
        Assert.Equal(0, loop.Get<HandWashingController>("Pose").handPos);
        Assert.True(loop.Node("Marker1").GetComponent<MeshRenderer>()!.enabled);
        // The stroke reached marker 5 in both rows, so leaving is not reported as unfinished even
        // after a too-fast result.
        Assert.Equal(0, Logged(loop, "You haven't finished washing your hands"));
    }

    [Fact]
    public void Markers_out_of_order_or_touched_again_are_refused_and_leaving_early_restarts()
    {
        var loop = Pose();
        var controller = loop.Get<HandWashingController>("Pose");

        Hold(loop, MarkerAt(2));
        loop.Advance(0.3);
        Assert.Equal(1, Logged(loop, "Please place hand in right place"));
        Assert.Equal(0, controller.handPos);
        Assert.True(loop.Node("Marker1").GetComponent<MeshRenderer>()!.enabled);
        Assert.False(loop.Node("Marker2").GetComponent<MeshRenderer>()!.enabled);

        Stroke(loop, 0.4);
        var first = loop.Get<HandWashingPath>("Marker1");
        var time = first.tempTimer;
        Hold(loop, MarkerAt(1)); // the marker just reached: refused, its time does not resume
        loop.Advance(0.3);
        // One refusal came from marker 2 and the second from marker 1; the unchanged timer shows
        // that a refused touch adds no time.
        Assert.Equal(2, Logged(loop, "Please place hand in right place"));
        Assert.Equal(time, first.tempTimer);
        Assert.True(loop.Node("Marker2").GetComponent<MeshRenderer>()!.enabled);

        Hold(loop, Away);
        loop.Advance(0.3);
        Assert.Equal(1, Logged(loop, "You haven't finished washing your hands"));
        Assert.Equal(0, controller.handPos);
        Assert.Equal(0, first.tempTimer);
    }

    [Fact]
    public void A_marker_counts_at_most_about_a_second()
    {
        var loop = Pose();
        Stroke(loop, 2.5);
        // The timer is expected to stop on the first frame at or past 1 s, so it may overshoot by
        // one frame; 1e-4 allows for float rounding.
        Assert.InRange(loop.Get<HandWashingPath>("Marker1").tempTimer, 1f, 1f + loop.FrameTime + 1e-4f);
    }

    [Theory]
    [InlineData(typeof(HandWashingManager), 1.5)]
    [InlineData(typeof(HandWashingManager2), 0)]
    public void A_washing_pose_copy_keeps_the_template_name_and_pose_and_goes_when_destroyed(Type manager, double after)
    {
        var loop = new HeadlessLoop();
        loop.Build(s =>
        {
            s.Node("Parent").At(5, 0, 0);
            s.Node("Template").At(1, 2, 3).Rotated(new Vector3(0, 90, 0)).Scaled(new Vector3(2, 2, 2)).With<HandPlacement>(p => p.hand = "Right");
            s.Node("Manager").Node.AddComponent(manager);
        });
        var m = (HandWashingManagerBase)loop.Node("Manager").GetComponents<Component>().First(c => c is HandWashingManagerBase);
        m.handWashingParent = loop.Node("Parent");
        loop.Frames(2);

        new EventList().Add(m, "CreateHandWashing", loop.Node("Template")).Invoke();
        var copy = m.HandWashing!;
        Assert.Equal("Template", copy.Name);
        Assert.Same(loop.Node("Parent"), copy.Parent);
        // The parent stands at x = 5, so the copy keeps the template's numbers as its local
        // position and ends up at world x = 6.
        Assert.Equal(new Vector3(1, 2, 3), copy.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), copy.LocalScale);

        // Taken while the copy is alive, because its flag is read after the node is destroyed.
        var placement = copy.GetComponent<HandPlacement>()!;
        new EventList().Add(m, "DestroyHandWashing").Invoke();
        loop.Advance(after + 0.1);
        Assert.False(copy.IsAlive);
        Assert.Equal(manager == typeof(HandWashingManager), placement.isDone);
    }
}
