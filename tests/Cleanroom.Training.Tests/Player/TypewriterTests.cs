/*
 * Checks how typewriterUI replaces a node's text by ever longer prefixes of it, with an optional
 * cursor behind them. Build creates the node with the given text components, sets the timing and
 * cursor fields by name and runs one frame, after which the typing time counts from Start. The
 * tests then step the loop with RunTo and read the text at chosen moments.
 */
using Cleanroom.Platform;
using Cleanroom.Platform.UI;
using Cleanroom.Player;

namespace Cleanroom.Training.Tests.Player;

public class TypewriterTests
{
    /// <summary>
    /// The text components are added before the typewriter, and already hold the full text that it
    /// is to type.
    /// </summary>
    private static (HeadlessLoop Loop, double Start) Build(Action<NodeBuilder> texts, float delay, float between, string cursor, bool cursorBeforeDelay)
    {
        var loop = new HeadlessLoop(frameTime: 0.01f);
        loop.Build(s =>
        {
            var node = s.Node("Title");
            texts(node);
            node.With<typewriterUI>(t => t
                .Set("delayBeforeStart", delay)
                .Set("timeBtwChars", between)
                .Set("leadingChar", cursor)
                .Set("leadingCharBeforeDelay", cursorBeforeDelay));
        });
        loop.Frame();
        return (loop, loop.Now);
    }

    private static void RunTo(HeadlessLoop loop, double time)
    {
        while (loop.Now < time - loop.FrameTime / 2) loop.Frame();
    }

    [Fact]
    public void The_cursor_shows_alone_during_the_wait_then_behind_each_typed_prefix_and_not_at_the_end()
    {
        var (loop, start) = Build(n => n.With<Text>(t => t.text = "Gown"), delay: 1, between: 0.5f, cursor: "_", cursorBeforeDelay: true);
        var text = loop.Get<Text>("Title");
        var seen = new List<(double At, string Text)>();

        for (var at = 0.0; at <= 4; at += 0.25)
        {
            // Samples 0.05 s after each quarter second, so that a change due exactly on the
            // quarter has surely taken place. With a wait of 1 s and 0.5 s per character, the
            // fourth letter comes at 2.5 s and the cursor goes at 3 s.
            RunTo(loop, start + at + 0.05);
            seen.Add((at, text.text));
        }

        Assert.Equal(
            new (double, string)[]
            {
                (0, "_"), (0.25, "_"), (0.5, "_"), (0.75, "_"),
                (1, "G_"), (1.25, "G_"), (1.5, "Go_"), (1.75, "Go_"), (2, "Gow_"), (2.25, "Gow_"),
                (2.5, "Gown_"), (2.75, "Gown_"), (3, "Gown"), (3.25, "Gown"), (3.5, "Gown"), (3.75, "Gown"), (4, "Gown"),
            },
            seen);
    }

    [Fact]
    public void With_the_default_timing_ten_characters_take_about_a_second()
    {
        var (loop, start) = Build(n => n.With<RenderedText>(t => t.text = "Cleanroom!"), delay: 0, between: 0.1f, cursor: "", cursorBeforeDelay: false);
        var text = loop.Get<RenderedText>("Title");

        // The first character appears without a wait, so after 0.55 s there are six: at 0, 0.1,
        // 0.2, 0.3, 0.4 and 0.5 s.
        RunTo(loop, start + 0.55);
        Assert.Equal("Cleanr", text.text);
        RunTo(loop, start + 1.05);
        Assert.Equal("Cleanroom!", text.text);
    }

    [Fact]
    public void A_multi_character_cursor_is_hidden_during_the_wait_unless_asked_for()
    {
        var (loop, start) = Build(n => n.With<Text>(t => t.text = "ab"), delay: 0.5f, between: 0.2f, cursor: "<|", cursorBeforeDelay: false);
        var text = loop.Get<Text>("Title");
        Assert.Equal("", text.text);

        // The letters are due at 0.5 and 0.7 s, and the two-character cursor is taken off as a
        // whole at 0.9 s.
        RunTo(loop, start + 0.55);
        Assert.Equal("a<|", text.text);
        RunTo(loop, start + 0.75);
        Assert.Equal("ab<|", text.text);
        RunTo(loop, start + 1);
        Assert.Equal("ab", text.text);
    }

    [Fact]
    public void With_both_text_components_both_type_the_rendered_text()
    {
        var (loop, start) = Build(n => n.With<Text>(t => t.text = "plain").With<RenderedText>(t => t.text = "shown"), delay: 0, between: 0.1f, cursor: "", cursorBeforeDelay: false);

        RunTo(loop, start + 1);

        // The plain text's own content is lost: the rendered text wins when both are present.
        Assert.Equal("shown", loop.Get<Text>("Title").text);
        Assert.Equal("shown", loop.Get<RenderedText>("Title").text);
    }
}
