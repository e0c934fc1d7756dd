/*
 * Checks that narration scenes written as YAML load into working sequencers and panels. Load
 * writes a sample with a one-scene build list to a temporary folder, attaches that folder to a
 * headless engine and loads the scene. One test then runs the clock and compares the logged calls
 * with their game times; the other runs a single frame and compares the fields with the authored
 * values. Dispose removes the folder after each test.
 */
using Cleanroom.Narration;
using Cleanroom.Platform;
using Cleanroom.Platform.UI;

namespace Cleanroom.Training.Tests.Narration;

/// <summary>Sequencers and panels authored in scene files, as content writes them.</summary>
public sealed class AuthoredNarrationTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the random part of the name
    /// keeps tests from sharing files.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "cleanroom-narration-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// No step has a clip, so its end calls run at the same game time as its start calls. Each step
    /// moves on through its own last end call: NextAudioDelay with 1.5 s after step 1, NextAudio
    /// after step 2. The final step has no such call, so the log stops there.
    /// </summary>
    private const string ChapterSample = """
        # Two chapters whose start and end calls say so in the log.
        nodes:
          - name: Log
            components:
              - Marker
          - name: Narration
            components:
              - AudioSource
              - type: ChapterController
                listChapter:
                  - ChapterName: Welcome
                    listAudioClip:
                      - nameAudio: Hello
                        PlayActionAudio:
                          - { target: /Log, component: Marker, method: Say, arg: "Welcome, step 1 starts" }
                        EndActionAudio:
                          - { target: /Log, component: Marker, method: Say, arg: "Welcome, step 1 ends" }
                          - { target: /Narration, component: ChapterController, method: NextAudioDelay, arg: 1.5 }
                      - nameAudio: Look around
                        PlayActionAudio:
                          - { target: /Log, component: Marker, method: Say, arg: "Welcome, step 2 starts" }
                        EndActionAudio:
                          - { target: /Log, component: Marker, method: Say, arg: "Welcome, step 2 ends" }
                          - { target: /Narration, component: ChapterController, method: NextAudio }
                  - ChapterName: Gloves
                    listAudioClip:
                      - nameAudio: Spray the gloves
                        PlayActionAudio:
                          - { target: /Log, component: Marker, method: Say, arg: "Gloves, step 1 starts" }
                        EndActionAudio:
                          - { target: /Log, component: Marker, method: Say, arg: "Gloves, step 1 ends" }
        """;

    /// <summary>
    /// References come in two forms: a bare path such as /Speaker stands for a node, while
    /// /Speaker:AudioSource picks a component on it. The controller refers to a panel listed after
    /// it on the same node, so the sample also covers a reference to something written later.
    /// </summary>
    private const string StagedSample = """
        nodes:
          - name: Log
            components:
              - Marker
          - name: Speaker
            components:
              - AudioSource
          - name: Restart1
            components:
              - Button
          - name: Narration
            components:
              - AudioSource
              - type: ScenarioController
                fadeTime: 1.5
                manageChapterOverview: /Narration:ManageScenarioChapterOverview
                listChapter:
                  - ChapterName: Door
                    state: Begin
                    actionPrepareOfChapter:
                      actionPrepareChapter:
                        - { target: /Log, component: Marker, method: Say, arg: prepare }
                    listAudioClip:
                      - nameAudio: Wipe
                        audioSource: /Speaker:AudioSource
                    actionEndOfChapter:
                      actionEndOfChapter:
                        - { target: /Log, component: Marker, method: Say, arg: leave }
              - type: ManageScenarioChapterOverview
                buttoChapter1: /Restart1:Button
                listActiveObj: [/Speaker]
        """;

    public void Dispose()
    {
        // A folder that was never created is covered too, since DirectoryNotFoundException is an
        // IOException. Other kinds of exception, such as denied access, still fail the test.
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { /* a leftover temp folder is harmless */ }
    }

    private HeadlessLoop Load(string scene)
    {
        // Creating the subfolder also creates its parent, which the next line writes into.
        Directory.CreateDirectory(Path.Combine(dir, "scenes"));
        // The name in the build list, the file name and the argument of Load must agree, so a
        // change of "Sample" has to be made in all three.
        File.WriteAllText(Path.Combine(dir, "build.yaml"), "scenes:\n  - Sample\n");
        File.WriteAllText(Path.Combine(dir, "scenes", "Sample.yaml"), scene);
        var loop = new HeadlessLoop();
        // The folder must be attached before Load can find the scene. The assembly holding
        // ChapterController is passed in so that component names in the sample can be matched to
        // its types.
        ContentLibrary.Attach(loop.Engine, dir, [typeof(ChapterController).Assembly]);
        return loop.Load("Sample");
    }

    [Fact]
    public void An_authored_chapter_controller_says_its_calls_at_their_game_times()
    {
        var loop = Load(ChapterSample);
        // Ten seconds go well past the last expected entry at 4.5 s, so a stray later call would
        // appear in the list and fail the comparison.
        loop.Advance(10);

        Assert.Empty(loop.Log.Errors);
        // Step 2 starts at 2.0 + 1.5 = 3.5 s, the authored delay. NextAudio on the last step of a
        // chapter takes a full second to reach the next chapter, 3.5 + 1.0 = 4.5 s. Times are
        // rounded to one decimal, which hides small offsets from the frame length.
        Assert.Equal(
            [
                "2.0 Welcome, step 1 starts", "2.0 Welcome, step 1 ends",
                "3.5 Welcome, step 2 starts", "3.5 Welcome, step 2 ends",
                "4.5 Gloves, step 1 starts", "4.5 Gloves, step 1 ends",
            ],
            loop.Log.Entries.Where(e => e.NodePath == "/Log").Select(e => $"{e.GameTime:0.0} {e.Text}"));
    }

    [Fact]
    public void Staged_records_and_the_overview_panel_take_their_authored_values()
    {
        var loop = Load(StagedSample);
        loop.Frame();

        Assert.Empty(loop.Log.Errors);
        var scenario = loop.Get<ScenarioController>("Narration");
        var panel = loop.Get<ManageScenarioChapterOverview>("Narration");
        var chapter = Assert.Single(scenario.listChapter);
        Assert.Equal(1.5f, scenario.fadeTime);
        Assert.Same(panel, scenario.manageChapterOverview);
        Assert.Equal(ScenarioChapter.stateChapter.Begin, chapter.state);
        Assert.Equal(["Say"], chapter.actionPrepareOfChapter.actionPrepareChapter.Calls.Select(c => c.Method));
        // The sample names no type for this record, so the concrete class comes from the code and
        // not from the content.
        Assert.IsType<ActionEndOfScenarioChapter2>(chapter.actionEndOfChapter);
        Assert.Single(chapter.actionEndOfChapter.actionEndOfChapter.Calls);
        Assert.Same(loop.Node("Speaker").GetComponent<Cleanroom.Platform.Audio.AudioSource>(), chapter.listAudioClip[0].audioSource);
        Assert.Same(loop.Get<Button>("Restart1"), panel.buttoChapter1);
        // The sample does not set chapterController, so the link from panel to sequencer is made
        // while loading or in the first frame.
        Assert.Same(scenario, panel.chapterController);
        Assert.Equal([loop.Node("Speaker")], panel.listActiveObj);
    }
}
