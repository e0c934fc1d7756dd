/*
 * Checks the chapter overview panels in a headless scene. The list tests take a
 * ManageChapterOverview from Scene() and call its methods directly or through a BoundCall, then
 * read listObj, the nodes' active state and the log. Destroying a node shows only after another
 * frame, so they run loop.Frame() before expecting IsAlive to be false. The restart theory builds
 * its own scene and reaches three panel types by reflection, each paired with its own sequencer
 * type.
 */
using System.Numerics;
using Cleanroom.Narration;
using Cleanroom.Platform;
using Cleanroom.Platform.Audio;
using Cleanroom.Platform.UI;

namespace Cleanroom.Training.Tests.Narration;

public class ChapterOverviewPanelTests
{
    private static (HeadlessLoop Loop, ManageChapterOverview Panel) Scene()
    {
        var loop = new HeadlessLoop();
        loop.Build(s =>
        {
            s.Node("Narrator").With<AudioSource>().With<ChapterController>().With<ManageChapterOverview>();
            // The holder's offset puts the template at (6, 2, 3) in the scene while its own offset
            // is (1, 2, 3), so a parentless copy that kept only the local offset would fail the
            // position check.
            s.Node("Holder").At(5, 0, 0).Child("Template", t => t.At(1, 2, 3).Rotated(new Vector3(0, 90, 0)));
            s.Node("Off").Inactive();
            s.Node("On");
            s.Node("Parent").Inactive().Child("Nested");
        });
        loop.Frame();
        return (loop, loop.Get<ManageChapterOverview>("Narrator"));
    }

    [Fact]
    public void Copies_of_a_template_are_listed_under_its_name_and_destroyed_by_that_name()
    {
        var (loop, panel) = Scene();
        var template = loop.Node("Template");

        panel.InstanceObject(template);
        panel.InstanceObject(template);

        Assert.Equal(2, panel.listObj.Count);
        Assert.All(panel.listObj, copy =>
        {
            Assert.NotSame(template, copy);
            Assert.Equal("Template", copy.Name);
            Assert.Null(copy.Parent);
            Assert.True(Vector3.Distance(template.Position, copy.Position) < 1e-5f);
            // A quaternion and its negation describe the same rotation, so the absolute dot
            // product is compared with 1.
            Assert.True(Math.Abs(Quaternion.Dot(template.Rotation, copy.Rotation)) > 0.99999f);
        });

        // The template bears the same name as its copies, yet only the copies may go. Their dead
        // entries stay in listObj until ClearList, which must cope with them without logging an
        // error.
        panel.DestroyObj(template);
        loop.Frame();
        Assert.Equal(2, panel.listObj.Count);
        Assert.All(panel.listObj, copy => Assert.False(copy.IsAlive));
        Assert.True(template.IsAlive);

        panel.ClearList();
        loop.Frame();
        Assert.Empty(panel.listObj);
        Assert.Empty(loop.Log.Errors);
    }

    [Fact]
    public void Switched_objects_flip_and_are_cleared_with_the_list()
    {
        var (loop, panel) = Scene();
        var off = loop.Engine.ActiveScene.Find("Off")!;
        var on = loop.Node("On");
        var nested = loop.Engine.ActiveScene.Find("Parent/Nested")!;

        panel.SetActiveObject(off);
        panel.SetActiveObject(on);
        panel.SetActiveObject(nested); // not active in the scene, so it is switched on; its parent keeps it hidden

        // Objects are listed in call order whether they were switched on or off, because ClearList
        // later destroys them all.
        Assert.Equal([off, on, nested], panel.listObj);
        Assert.True(off.ActiveInScene);
        Assert.False(on.ActiveSelf);
        Assert.True(nested.ActiveSelf);
        Assert.False(nested.ActiveInScene);

        // Switching off takes effect at once, whereas the destruction is checked a frame later.
        panel.ClearList();
        Assert.False(off.ActiveSelf);
        Assert.Empty(panel.listObj);
        loop.Frame();
        Assert.False(off.IsAlive);
        Assert.False(on.IsAlive);
        Assert.False(nested.IsAlive);
    }

    [Fact]
    public void ActiveObj_switches_off_the_fixed_set()
    {
        var (loop, panel) = Scene();
        var on = loop.Node("On");
        var off = loop.Engine.ActiveScene.Find("Off")!;
        // One active and one inactive node show that ActiveObj switches off rather than flips: a
        // flip would turn "Off" on.
        panel.listActiveObj = [on, off];

        panel.ActiveObj();

        Assert.False(on.ActiveSelf);
        Assert.False(off.ActiveSelf);
        Assert.True(on.IsAlive);
    }

    [Fact]
    public void A_missing_template_is_reported_and_nothing_is_listed()
    {
        var (loop, panel) = Scene();

        new BoundCall(panel, "InstanceObject", null, true).Invoke();

        Assert.Empty(panel.listObj);
        Assert.Contains(loop.Log.Warnings, e => e.Text.Contains("InstanceObject was given no template", StringComparison.Ordinal));
    }

    public static TheoryData<Type, Type, int, string[]> Restarts
    {
        get
        {
            var data = new TheoryData<Type, Type, int, string[]>();
            foreach (var (panel, sequencer) in new[]
            {
                (typeof(ManageChapterOverview), typeof(ChapterController)),
                (typeof(ManageScenarioChapterOverview), typeof(ScenarioController)),
                (typeof(ManageScenarioChapterOverview2), typeof(ScenarioController2)),
            })
            {
                // The expected button follows the zero-based indexChapter: 1 clicks button 1, 2
                // clicks button 2, while 0 and 3 click nothing.
                data.Add(panel, sequencer, 0, []);
                data.Add(panel, sequencer, 1, ["button 1"]);
                data.Add(panel, sequencer, 2, ["button 2"]);
                data.Add(panel, sequencer, 3, []);
            }
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Restarts))]
    public void RestartChapter_clicks_the_button_of_the_sequencers_chapter(Type panelType, Type sequencerType, int chapter, string[] clicked)
    {
        var loop = new HeadlessLoop();
        Recorder recorder = null!;
        loop.Build(s =>
        {
            s.Node("Recorder").With<Recorder>(out recorder);
            s.Node("Button1").With<Button>(b => b.onClick.Add(recorder, "Say", "button 1"));
            s.Node("Button2").With<Button>(b => b.onClick.Add(recorder, "Say", "button 2"));
            // A sequencer elsewhere in the scene must not be taken for the panel's own.
            s.Node("Other").With<AudioSource>().Node.AddComponent(sequencerType);
            var narrator = s.Node("Narrator").With<AudioSource>().Node;
            narrator.AddComponent(sequencerType);
            narrator.AddComponent(panelType);
        });
        loop.Frame();
        var panel = loop.Node("Narrator").Components.First(c => c.GetType() == panelType);
        var own = (NarrationSequencer)loop.Node("Narrator").Components.First(c => c.GetType() == sequencerType);
        // Reflection finds these fields by their exact spelling, so renaming one in a panel type
        // breaks this test at run time, not at compile time.
        panelType.GetField("buttoChapter1")!.SetValue(panel, loop.Get<Button>("Button1"));
        panelType.GetField("buttoChapter2")!.SetValue(panel, loop.Get<Button>("Button2"));
        Assert.Same(own, panelType.GetField("chapterController")!.GetValue(panel));
        ((NarrationSequencer)loop.Node("Other").Components.First(c => c.GetType() == sequencerType)).indexChapter = 1;

        // The other sequencer stands at 1, so in the rows for 0, 2 and 3 a panel reading it would
        // click button 1 and fail.
        own.indexChapter = chapter;
        new BoundCall(panel, "RestartChapter").Invoke();

        Assert.Equal(clicked, recorder.Journal.Select(e => e.Split('@')[0]));
    }
}
