/*
 * Runs short walkthroughs, written as YAML in the tests, against a room built in code, and checks
 * both the state of the scene and the exact result messages. Most tests build a loop with Room and
 * hand their steps to Play, which parses them through Read and lets RepositoryContent.Play load
 * the scene and run frames until the runner ends. Scene changes therefore have to be made before
 * Play is called. Parsing problems and includes are tested on Walkthrough directly, the includes
 * with files in a temporary folder.
 */
using System.Numerics;
using Cleanroom.Narration;
using Cleanroom.Platform;
using Cleanroom.Platform.Physics;
using Cleanroom.Platform.UI;
using Cleanroom.Platform.XR;

namespace Cleanroom.Training.Tests.Scenes;

/// <summary>The walkthrough runner on a small room with a simulated rig: what each kind of step does, and how failures are named.</summary>
public sealed class WalkthroughRunnerTests
{
    // A rig at the origin looking down -Z, a table 2 m ahead with a cup on it, a button and a lamp that is off.
    private static HeadlessLoop Room(Action<SceneBuilder>? more = null)
    {
        var loop = new HeadlessLoop(RepositoryContent.FrameTime);
        var source = new CodeSceneSource().Add("Room", s =>
        {
            // Head and hands are driven by tracking poses, so the simulated devices move these
            // nodes. Walking, looking and reaching can then be checked on the nodes themselves.
            s.Node("Rig").With<XROrigin>()
                .Child("Offset", o => o
                    .Child("Camera", c => c.With<TrackedPoseDriver>(d => d.poseSource = XRNode.Head))
                    .Child("Left", h => h.With<TrackedPoseDriver>(d => d.poseSource = XRNode.LeftHand))
                    .Child("Right", h => h.With<TrackedPoseDriver>(d => d.poseSource = XRNode.RightHand)));
            s.Node("Table").At(1, 0.8f, -2).Child("Cup", c => c.At(0, 0.1f, 0));
            // The lamp comes before the switch because the click handler needs a reference to it.
            // It starts inactive, so a later waitActive on it passes only once the switch has been
            // pressed.
            s.Node("Lamp").Inactive().Out(out var lamp);
            s.Node("Switch").With<Button>(b => b.onClick.Add(lamp, "SetActive", true));
            more?.Invoke(s);
        });
        loop.Engine.Scenes.Source = source;
        loop.Engine.Scenes.SetBuildList(["Room"]);
        return loop;
    }

    private static Walkthrough Read(string steps)
    {
        var w = Walkthrough.Parse("scene: Room\nsteps:\n" + steps, "walkthroughs/Room.yaml", "Room", out var problems);
        Assert.True(w != null, string.Join("\n", problems));
        return w;
    }

    /// <summary>
    /// The limit is in game seconds and stops a runner that has not ended by itself. It has to
    /// exceed the waits in the steps: an unanswered waitLog alone takes 30 s.
    /// </summary>
    private static WalkthroughResult Play(HeadlessLoop loop, string steps, double limit = 60) =>
        RepositoryContent.Play(loop, Read(steps), limit).Result!;

    [Fact]
    public void The_eyes_follow_a_hand_that_reaches_out_of_view()
    {
        // From the head at (0, 1.7, 0) this node is about 1.37 m away, within reach, but some 64°
        // off the starting view along -Z. The 30° check below therefore fails unless the head
        // turns.
        var loop = Room(s => s.Node("Low").At(0.3f, 0.5f, -0.6f));
        var result = Play(loop, "  - moveHand: /Low\n    hand: right\n");
        Assert.True(result.Succeeded, result.Message);
        var eyes = loop.Node("/Rig/Offset/Camera");
        var toLow = Vector3.Normalize(loop.Node("/Low").Position - eyes.Position);
        Assert.True(Vector3.Dot(toLow, eyes.Forward) > MathF.Cos(30 * MathF.PI / 180), $"looking along {eyes.Forward}, the hand's target is at {toLow}");
    }

    [Fact]
    public void The_rig_turns_walks_reaches_grips_and_presses_as_the_steps_say()
    {
        var loop = Room();
        var result = Play(loop, """
              - walkTo: /Table
                within: 0.5
              - lookAt: /Table/Cup
              - moveHand: /Table/Cup
                hand: left
                offset: [0, 0.05, 0]
              - grip: left
              - press: /Switch
              - waitActive: /Lamp
            """);

        Assert.True(result.Succeeded, result.Message);
        var head = loop.Node("Rig/Offset/Camera");
        var toTable = loop.Node("Table").Position - head.Position;
        // Only the distance along the floor counts: the head is 0.9 m above the table node, so the
        // full distance could never come within 0.5 m. The lower bound shows that the walk stops
        // at the edge of the range instead of going on to the table.
        Assert.InRange(new Vector2(toTable.X, toTable.Z).Length(), 0.45f, 0.5f);
        // The head looks at the cup, within a degree.
        var toCup = Vector3.Normalize(loop.Node("Table/Cup").Position - head.Position);
        Assert.True(Vector3.Dot(head.Forward, toCup) > 0.98f, $"looking along {head.Forward}, the cup lies along {toCup}");
        Assert.True(Vector3.Distance(loop.Node("Rig/Offset/Left").Position, loop.Node("Table/Cup").Position + new Vector3(0, 0.05f, 0)) < 0.01f);
        Assert.Equal(1f, XRDeviceSimulator.Of(loop.Engine).LeftHand.Grip);
        Assert.True(loop.Node("Lamp").ActiveSelf);
    }

    [Fact]
    public void Waits_count_game_time_and_log_lines_count_once_each()
    {
        var loop = Room();
        var result = Play(loop, """
              - wait: 1.5
              - waitLog: "hello"
            """);
        Assert.False(result.Succeeded);
        // Nothing logs "hello" in this room, so the second step runs into its default timeout of
        // 30 s. With the wait of 1.5 s the clock must stand at 31.5 s, plus 0.1 s for whole
        // frames.
        Assert.InRange(loop.Now, 1.5 + 30, 1.5 + 30.1);

        // The speaker logs a single line. The first waitLog uses it up, so the second, with the
        // same text, finds no line left and times out.
        loop = Room(s => s.Node("Speaker").With<Greeter>(g => g.text = "hello once"));
        result = Play(loop, """
              - waitLog: "hello"
              - waitLog: "hello"
                timeout: 1
            """);
        Assert.Equal("step 2 (line 4, waitLog \"hello\") failed: not within 1 s: no log line containing \"hello\" appeared", result.Message);
    }

    /// <summary>
    /// Steps paired with their full failure message. A missing node or a target out of reach fails
    /// without "not within", while a condition that may still come true is waited for until its
    /// timeout. The 2.37 m is the distance from the head at (0, 1.7, 0) to the cup at (1, 0.9, -2),
    /// the root of 1 + 0.64 + 4. The "(right)" there shows the hand used when a step names none.
    /// </summary>
    public static TheoryData<string, string> Failures() => new()
    {
        { "  - walkTo: /Nowhere\n", "step 1 (line 3, walkTo /Nowhere) failed: there is no node /Nowhere in Room" },
        { "  - press: /Table\n    timeout: 0.5\n", "step 1 (line 3, press /Table) failed: not within 0.5 s: /Table has no button" },
        { "  - moveHand: /Table/Cup\n", "step 1 (line 3, moveHand /Table/Cup (right)) failed: /Table/Cup is 2.37 m from the head at (0.00, 1.70, 0.00), out of reach; walk closer first" },
        { "  - wait: 0.1\n  - waitInactive: /Table\n    timeout: 2\n", "step 2 (line 4, waitInactive /Table) failed: not within 2 s: /Table is still active" },
        { "  - waitScene: Elsewhere\n    timeout: 1\n", "step 1 (line 3, waitScene Elsewhere) failed: not within 1 s: the active scene is still Room" },
        { "  - waitNarration: Welcome\n    timeout: 1\n", "step 1 (line 3, waitNarration \"Welcome\") failed: not within 1 s: Room has no narration" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failing_step_is_named_with_its_line_and_why(string steps, string message)
    {
        var result = Play(Room(), steps);
        Assert.False(result.Succeeded);
        Assert.Equal(message, result.Message);
    }

    [Fact]
    public void Walking_into_a_wall_is_reported_as_blocked()
    {
        var loop = Room();
        // Replaces the scene source before Play loads "Room"; the build list set by Room still
        // applies, since the name is the same.
        loop.Engine.Scenes.Source = new CodeSceneSource().Add("Room", s =>
        {
            s.Node("Rig").With<XROrigin>().With<CharacterController>(c => { c.height = 1.8f; c.radius = 0.25f; c.center = new Vector3(0, 0.9f, 0); })
                .Child("Offset", o => o.Child("Camera", c => c.With<TrackedPoseDriver>(d => d.poseSource = XRNode.Head)));
            // The wall is 0.2 m thick around z = -1, so its near face is at z = -0.9. A body of
            // radius 0.25 m stops at about z = -0.65, some 2.35 m short of the target at z = -3.
            // That is why the message is matched only up to "2." and the head must stay in front
            // of -0.9.
            s.Node("Wall").At(0, 1, -1).With<BoxCollider>(b => b.size = new Vector3(4, 2, 0.2f));
            s.Node("Beyond").At(0, 0, -3);
        });

        var result = Play(loop, "  - walkTo: /Beyond\n");

        Assert.StartsWith("step 1 (line 3, walkTo /Beyond) failed: blocked 2.", result.Message);
        Assert.True(loop.Node("Rig/Offset/Camera").Position.Z > -0.9f);
    }

    [Fact]
    public void Every_step_done_is_not_enough_while_the_narration_has_not_reached_its_last_step()
    {
        // Adds a narration of one chapter with two steps that starts at the given index, counted
        // from 0; the result messages count chapters and steps from 1.
        static void Narration(SceneBuilder s, int firstStep) => s.Node("Narration").With<Cleanroom.Platform.Audio.AudioSource>().With<ChapterController>(c =>
        {
            c.indexAudioInsideChapter = firstStep;
            c.listChapter.Add(new Chapter
            {
                listAudioClip = { new playAudioElementChapter { nameAudio = "Welcome" }, new playAudioElementChapter { nameAudio = "Goodbye" } },
            });
        });

        // The only step succeeds at once because the narration already stands at "Welcome", yet
        // the message must point out that "Goodbye" was not reached. Starting at index 1 below
        // puts the narration on its last step, and the same kind of walkthrough succeeds.
        var early = Play(Room(s => Narration(s, 0)), "  - waitNarration: Welcome\n");
        Assert.Equal("all 1 steps done, but the narration of Room stands at chapter 1 of 1, step 1 of 2 (\"Welcome\"), before its last step", early.Message);

        var done = Play(Room(s => Narration(s, 1)), "  - waitNarration: Goodbye\n");
        Assert.True(done.Succeeded, done.Message);
        Assert.Equal("all 1 steps done; the narration of Room reached its last step, chapter 1 of 1, step 2 of 2 (\"Goodbye\")", done.Message);
    }

    /// <summary>
    /// Each problem starts with file:line:column, counted from 1, and points at the offending key
    /// or value: in "  - wait: soon" the key begins at column 5 and the value at column 11. The
    /// last row, an unclosed bracket, fixes only the file name.
    /// </summary>
    public static TheoryData<string, string> Problems() => new()
    {
        { "steps:\n  - jump: /Table\n", "walkthroughs/Room.yaml:2:5: unknown step key \"jump\"" },
        { "steps:\n  - wait: soon\n", "walkthroughs/Room.yaml:2:11: \"soon\" is not a number of seconds" },
        { "steps:\n  - grip: both\n", "walkthroughs/Room.yaml:2:11: \"both\" is not a hand (left or right)" },
        { "steps:\n  - walkTo: Table\n", "walkthroughs/Room.yaml:2:13: \"Table\" is not a node path" },
        { "steps:\n  - walkTo: /Table\n    press: /Switch\n", "walkthroughs/Room.yaml:3:5: a step does one thing" },
        { "steps:\n  - key: Hyper\n", "walkthroughs/Room.yaml:2:10: \"Hyper\" is not a key name" },
        { "steps:\n  - moveHand: /Cup\n    offset: [0, 1]\n", "walkthroughs/Room.yaml:3:13: \"offset\" is [x, y, z] in metres" },
        { "steps: []\n", "walkthroughs/Room.yaml:1:8: the walkthrough has no steps" },
        { "scene: Room\n", "walkthroughs/Room.yaml:1:1: the walkthrough has no \"steps:\" list" },
        { "steps:\n  - wait: [1\n", "walkthroughs/Room.yaml:" },
    };

    [Theory]
    [MemberData(nameof(Problems))]
    public void A_malformed_walkthrough_is_refused_naming_the_place(string text, string problem)
    {
        Assert.Null(Walkthrough.Parse(text, "walkthroughs/Room.yaml", "Room", out var problems));
        // One matching problem is enough, compared by its beginning, so further problems or a
        // longer text do not fail the test.
        Assert.Contains(problems, p => p.ToString().StartsWith(problem, StringComparison.Ordinal));
    }

    [Fact]
    public void An_include_plays_another_walkthroughs_steps_in_its_place_and_names_their_file()
    {
        var dir = Directory.CreateTempSubdirectory("cleanroom-walk-").FullName;
        try
        {
            // Room includes Lamp, which includes Never, so the steps played are wait, press,
            // waitScene and waitActive, numbered 1 to 4 with no number spent on the includes. The
            // scene named in Lamp is ignored: the outer walkthrough decides it.
            File.WriteAllText(Path.Combine(dir, "Room.yaml"), "steps:\n  - wait: 0.5\n  - include: Lamp\n  - waitActive: /Lamp\n");
            File.WriteAllText(Path.Combine(dir, "Lamp.yaml"), "scene: Elsewhere\nsteps:\n  - press: /Switch\n  - include: Never\n");
            File.WriteAllText(Path.Combine(dir, "Never.yaml"), "steps:\n  - waitScene: Nowhere\n    timeout: 1\n");
            var w = Walkthrough.Load(Path.Combine(dir, "Room.yaml"), "walkthroughs/Room.yaml", out var problems);
            Assert.True(w != null, string.Join("\n", problems));
            Assert.Equal("Room", w.Scene);
            Assert.Equal(new[] { 1, 2, 3, 4 }, w.Steps.Select(s => s.Number));

            var result = RepositoryContent.Play(Room(), w, 30).Result!;
            Assert.Equal("step 3 (walkthroughs/Never.yaml line 2, waitScene Nowhere) failed: not within 1 s: the active scene is still Room", result.Message);

            // Never now includes Lamp, which is already being included, and a file that does not
            // exist. Loading must refuse the walkthrough and report both in one go, the first with
            // its whole chain, so the search does not end at the first problem.
            File.WriteAllText(Path.Combine(dir, "Never.yaml"), "steps:\n  - include: Lamp\n  - include: Gone\n");
            Assert.Null(Walkthrough.Load(Path.Combine(dir, "Room.yaml"), "walkthroughs/Room.yaml", out problems));
            Assert.Equal(new[]
            {
                "walkthroughs/Never.yaml:2:14: including Lamp here would repeat it without end (Room > Lamp > Never > Lamp)",
                "walkthroughs/Never.yaml:3:14: there is no walkthrough walkthroughs/Gone.yaml to include",
            }, problems.Select(p => p.ToString()));
        }
        finally
        {
            // Runs when an assertion fails too, so no temporary folder is left behind.
            Directory.Delete(dir, recursive: true);
        }
    }
}
