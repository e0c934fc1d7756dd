/*
 * Drives the subtitle code in a headless loop and checks which spoken lines reach the text fields,
 * when the panel hides and how a cut conversation ends. The QuillSubtitles tests start from the
 * Display helper, which builds a rig and wires the display by hand; they then say lines through
 * the static QuillDialogue, step the loop and read the fields. The text changes only as the loop
 * steps, so the checks come after a Frame or an Advance. The jumping speaker, the swinging
 * movements, the camera mover and the Subtitles panel have tests of their own here, with their own
 * scenes.
 */
using System.Numerics;
using Cleanroom.Dialogue;
using Cleanroom.Narration;
using Cleanroom.Platform;
using Cleanroom.Platform.Audio;
using Cleanroom.Platform.Physics;
using Cleanroom.Platform.UI;

namespace Cleanroom.Training.Tests.Dialogue;

public class SubtitleTests
{
    /// <summary>A rig with a subtitle display of two fields on a panel, listening at "Ear".</summary>
    private static (DialogueRig Rig, QuillSubtitles Display, Text[] Fields, SceneNode Panel) Display(int fields = 2, bool listener = true)
    {
        // Filled in by the build callback, which has run by the time the rig's constructor
        // returns; null! only quiets the compiler until then.
        QuillSubtitles display = null!;
        var rig = new DialogueRig(s =>
        {
            var panel = s.Node("Panel");
            for (var i = 0; i < fields; i++) panel.Child($"Field{i}", c => c.With<Text>());
            s.Node("Subtitles").With<QuillSubtitles>(out display);
        });
        var panelNode = rig.Loop.Node("Panel");
        var texts = Enumerable.Range(0, fields).Select(i => rig.Loop.Get<Text>($"/Panel/Field{i}")).ToArray();
        // List order matters: the first field gets the strongest line, the second the next one.
        display.textFields.AddRange(texts);
        Set(display, "subtitleUIArea", panelNode);
        if (listener) Set(display, "listenerTarget", rig.Loop.Node("Ear"));
        return (rig, display, texts, panelNode);
    }

    /// <summary>
    /// Writes a private instance field by its name. The name is not checked by the compiler, so
    /// renaming the field makes GetField return null and the tests fail with a null reference. A
    /// private field declared in a base class is not found this way either.
    /// </summary>
    private static void Set(object target, string field, object? value) =>
        target.GetType().GetField(field, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(target, value);

    [Fact]
    public void The_strongest_lines_in_reach_fill_the_fields_at_the_end_of_the_frame()
    {
        var (rig, display, fields, panel) = Display();
        // The lines are said out of order of power (5, 20, 10), so the order in the fields can
        // only come from ranking. Three lines are in range but two fields exist, hence
        // NumberInRange 3 and linesInRange 2, with power 5 dropped.
        QuillDialogue.SayLine(DialogueRig.Line("weak", power: 5, length: 5));
        QuillDialogue.SayLine(DialogueRig.Line("strong", power: 20, length: 5));
        QuillDialogue.SayLine(DialogueRig.Line("middle", power: 10, length: 5));
        rig.Loop.Frame();

        Assert.Equal("strong", fields[0].text);
        Assert.Equal("middle", fields[1].text);
        Assert.Equal(3, display.NumberInRange);
        Assert.Equal(2, display.linesInRange.Count);
        Assert.True(panel.ActiveSelf);
    }

    [Theory]
    [InlineData(12f, true)]
    [InlineData(12.05f, false)]
    public void A_line_is_shown_while_its_speaker_is_within_its_reach_of_the_listener(float apart, bool shown)
    {
        var (rig, _, fields, panel) = Display();
        // The distance is counted from z = 1: 12 puts Ana at z = 13, still in reach, and 12.05
        // puts her at 13.05, just out of it.
        rig.Move("Ana", new Vector3(0, 0, 1 + apart));
        QuillDialogue.SayLine(DialogueRig.Line("far", length: 5));
        rig.Loop.Frame();
        Assert.Equal(shown, panel.ActiveSelf);
        Assert.Equal(shown ? "far" : "", fields[0].text);
    }

    [Fact]
    public void Fields_beyond_the_lines_shown_keep_their_text_and_the_panel_hides_with_no_line_in_reach()
    {
        var (rig, _, fields, panel) = Display();
        // The first line keeps the default power and still lands above the one with power 5, so
        // "short" takes field 0 and "long" field 1.
        QuillDialogue.SayLine(DialogueRig.Line("short", length: 0.5f));
        QuillDialogue.SayLine(DialogueRig.Line("long", length: 1, power: 5));
        rig.Loop.Frame();
        Assert.Equal(new[] { "short", "long" }, fields.Select(f => f.text));

        // "short" ends at 0.5 s, so "long" moves up to field 0. Field 1 has no line now and is not
        // cleared, which is why both read "long".
        rig.Loop.Advance(0.6);
        Assert.Equal(new[] { "long", "long" }, fields.Select(f => f.text));
        Assert.True(panel.ActiveSelf);

        // About 1.1 s in, the 1 s line is over too. Hiding the panel is what takes the text off
        // the screen; the field itself still holds "long".
        rig.Loop.Advance(0.5);
        Assert.False(panel.ActiveSelf);
        Assert.Equal("long", fields[0].text);
    }

    [Fact]
    public void A_pause_is_never_shown()
    {
        var (rig, _, _, panel) = Display();
        // An empty text with an empty speaker is a pause. Its 2 s length keeps it running during
        // the checked frame, so the hidden panel is not just a line that has ended.
        QuillDialogue.SayLine(DialogueRig.Line("", speaker: "", length: 2));
        rig.Loop.Frame();
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void Without_a_listener_the_display_reports_it_and_uses_the_main_camera_if_there_is_one()
    {
        var (rig, display, _, _) = Display(listener: false);
        rig.Loop.Frame();
        Assert.Contains(rig.Loop.Log.Errors, e => e.Text == QuillSubtitles.NoListenerError);
        Assert.Null(display.Listener);
    }

    [Fact]
    public void The_subtitle_reset_hides_the_panel_and_the_conversation_does_not_go_on()
    {
        var (rig, display, _, panel) = Display();
        // The controller is added after the display exists and is never handed it; the
        // SubtitleDisplay check below shows that it finds the display by itself.
        rig.Loop.Build(s => s.Node("Narrator").With<AudioSource>().With<ChapterController>());
        var convo = rig.Convo("Talk", loop: false, DialogueRig.Line("one", length: 2), DialogueRig.Line("two"));
        // Stops halfway through the 2 s line "one", so the reset hits a line that is still being
        // spoken.
        rig.Loop.Advance(1);
        Assert.True(panel.ActiveSelf);

        var sequencer = rig.Loop.Get<ChapterController>("Narrator");
        sequencer.ReloadSub();
        rig.Loop.Frame();
        Assert.False(panel.ActiveSelf);
        Assert.Same(display, sequencer.SubtitleDisplay);
        // Runs well past the moment "one" would have ended and "two" begun; only "one" in Said
        // proves that the conversation stopped, not just its display.
        rig.Loop.Advance(3);
        Assert.Equal(new[] { "one" }, rig.Said);
        Assert.NotNull(convo);
    }

    [Fact]
    public void A_jumping_speaker_hops_at_the_start_of_its_own_lines_only()
    {
        QuillConvo convo = null!;
        var rig = new DialogueRig(s =>
        {
            s.Node("Jumper").At(0, 0, -3)
                .With<Rigidbody>(r => r.useGravity = false)
                .With<SphereCollider>()
                .With<QuillSpeaker>(q => q.identity = "Jo")
                .With<QuillConvo>(out convo, c =>
                {
                    // Held back during the build; the conversation is started by hand below, once
                    // the rig is complete.
                    c.startOnAwake = false;
                    c.lines.AddRange([DialogueRig.Line("a"), DialogueRig.Line("jo 1", "Jo"), DialogueRig.Line("b"), DialogueRig.Line("jo 2", "Jo"), DialogueRig.Line("c")]);
                })
                .With<JumpWhenTalking>();
        });
        var jumper = rig.Loop.Get<Rigidbody>("Jumper");
        var hops = 0;
        var wasRising = false;
        convo.startOnAwake = true;
        // Switching the component off and on again with startOnAwake now true is what sets the
        // conversation going.
        convo.enabled = false;
        convo.enabled = true;
        for (var i = 0; i < 600; i++)
        {
            // Gravity is off, so nothing brings the body back down. Downward speed is cut here,
            // and a rise is stopped as soon as it is counted, so that the next hop shows as a new
            // change from still to rising. Five lines with two by Jo must give 2.
            jumper.velocity = jumper.velocity with { Y = MathF.Max(jumper.velocity.Y, 0) };
            rig.Loop.Frame();
            var rising = jumper.velocity.Y > 0.01f;
            if (rising && !wasRising) hops++;
            wasRising = rising;
            if (rising) jumper.velocity = Vector3.Zero;
        }
        Assert.Equal(2, hops);
    }

    [Theory]
    [InlineData(typeof(CircleMovement), true)]
    [InlineData(typeof(SineMovement), false)]
    public void The_movements_swing_about_their_start_at_their_own_height(Type kind, bool circles)
    {
        var loop = new HeadlessLoop(0.01f);
        loop.Build(s => s.Node("Mover").At(1, 2, 3).Node.AddComponent(kind));
        loop.Advance(1);
        var p = loop.Node("Mover").Position;
        var t = loop.Now;
        Assert.Equal(2, p.Y, 4);
        // The start (1, 2, 3) is the centre of the swing, not a point the circle passes through.
        // At t = 1, X is 1 + 5 × 0.841 = 5.2, and a circling mover has Z at 3 + 5 × 0.540 = 5.7.
        Assert.Equal(1 + 5 * MathF.Sin((float)t), p.X, 1);
        Assert.Equal(circles ? 3 + 5 * MathF.Cos((float)t) : 3, p.Z, 1);
    }

    [Fact]
    public void The_camera_mover_locks_the_cursor()
    {
        var loop = new HeadlessLoop(0.01f);
        loop.Build(s => s.Node("Cam").With<CameraMover>());
        loop.Frame();
        Assert.True(Cleanroom.Platform.Input.InputSystem.Of(loop.Engine).cursorLocked);
    }
}

public class SubtitlePanelTests
{
    [Fact]
    public void A_panel_hides_and_clears_once_when_its_conversation_goes_away()
    {
        var loop = new HeadlessLoop(0.01f);
        Subtitles panel = null!;
        loop.Build(s =>
        {
            s.Node("Talk").With<QuillConvo>(c => c.startOnAwake = false);
            s.Node("Image");
            s.Node("Text").With<Text>(t => t.text = "Hello");
            s.Node("Panel").With<Subtitles>(out panel);
        });
        panel.image = loop.Node("Image");
        panel.dialouge = loop.Get<Text>("Text");
        panel.quillConvo = loop.Get<QuillConvo>("Talk");
        loop.Frame();
        Assert.True(loop.Node("Image").ActiveSelf);

        // Switching off the conversation's node, without destroying it, is enough for the panel to
        // let go of it.
        loop.Node("Talk").SetActive(false);
        loop.Frame();
        Assert.False(loop.Node("Image").ActiveSelf);
        Assert.Equal("", panel.dialouge.text);
        Assert.Null(panel.quillConvo);

        // With quillConvo now null the panel must leave its image alone, so an image shown by
        // someone else stays on.
        loop.Node("Image").SetActive(true);
        loop.Frame();
        Assert.True(loop.Node("Image").ActiveSelf);
    }
}
