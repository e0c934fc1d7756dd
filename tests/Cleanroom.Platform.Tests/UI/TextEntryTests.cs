/*
 * Checks text entry from the physical keyboard, from code and from the virtual keyboard. Login
 * builds a canvas with an input field, its placeholder and an unrelated image to click on; the
 * tests then focus the field and look at its text, its focus and its events. Scripted typing needs
 * a frame before it shows in the field, whereas virtual keys pressed directly change the text at
 * once. The virtual keyboard is one object per engine, so tests that open it in several places
 * work on the same instance.
 */
using System.Numerics;
using Cleanroom.Platform.Input;
using Cleanroom.Platform.UI;

namespace Cleanroom.Platform.Tests.UI;

public class TextEntryTests
{
    /// <summary>
    /// The field's two labels are assigned after the build, because their components have to exist
    /// first. A limit of 0 does not cut the text: a later test types the six characters of "Ana 2!"
    /// under it.
    /// </summary>
    private static HeadlessLoop Login(int limit = 0)
    {
        var loop = UiFixture.Loop();
        loop.Build(s => s.Node("Canvas").With<Canvas>()
            .Child("Name", f => f.Rect(0, 100, 400, 60).With<Image>().With<InputField>(i => i.characterLimit = limit)
                .Child("Placeholder", p => p.With<RenderedText>(t => t.text = "Your name"))
                .Child("Text", t => t.With<RenderedText>()))
            .Child("Elsewhere", e => e.Rect(0, -200, 100, 100).With<Image>()));
        var field = loop.Get<InputField>("Name");
        field.placeholder = loop.Get<RenderedText>("Placeholder");
        field.textComponent = loop.Get<RenderedText>("Text");
        loop.Frame();
        return loop;
    }

    [Fact]
    public void A_clicked_field_takes_typing_up_to_its_limit_and_enter_submits()
    {
        var loop = Login(limit: 5);
        var field = loop.Get<InputField>("Name");
        var submitted = new List<string>();
        var target = loop.Build(s => s.Node("Target").With<CallRecorder>()).Get<CallRecorder>("Target");
        // Bound without an argument of its own, so the call receives the submitted text, as the
        // "Bobb" below shows.
        field.onSubmit.Add(target, "Say");
        Assert.True(loop.Get<RenderedText>("Placeholder").enabled);

        loop.ClickAt(loop.ScreenCentre("Name"));
        Assert.True(field.isFocused);
        loop.Mouse().Type("Bob");
        loop.Frame();
        Assert.Equal("Bob", field.text);
        Assert.Equal("Bob", loop.Get<RenderedText>("Text").text);
        Assert.False(loop.Get<RenderedText>("Placeholder").enabled);

        loop.Mouse().Type("bertson");
        loop.Frame();
        // Of "bertson" only "be" fits: three characters were already there and the limit is five.
        // The rest is dropped and the edit goes on.
        Assert.Equal("Bobbe", field.text);

        loop.Mouse().Press(Key.Backspace);
        loop.Frame();
        // Backspace had a frame to itself and cut "Bobbe" to "Bobb"; it is let go before Enter, so
        // the submitted text is one character shorter and no more.
        loop.Mouse().Release(Key.Backspace).Press(Key.Enter);
        loop.Frame();
        Assert.Equal("Bobb", field.text);
        Assert.Equal(new[] { "Bobb" }, target.Calls);
        Assert.False(field.isFocused);
    }

    [Fact]
    public void Typing_goes_nowhere_when_no_field_is_selected_and_a_click_elsewhere_ends_the_edit()
    {
        var loop = Login();
        var field = loop.Get<InputField>("Name");
        var ended = new List<string>();
        field.onEndEdit.AddListener(() => ended.Add(field.text));
        loop.Mouse().Type("lost");
        loop.Frame();
        // Text typed before the field had focus is lost, not kept for the next field that gets it.
        Assert.Equal("", field.text);

        loop.ClickAt(loop.ScreenCentre("Name"));
        loop.Mouse().Type("Ana");
        loop.Frame();
        loop.ClickAt(loop.ScreenCentre("Elsewhere"));
        Assert.False(field.isFocused);
        // The handler reads the field when the edit ends, so this shows both that it ran once and
        // that the text was already complete.
        Assert.Equal(new[] { "Ana" }, ended);
        loop.Mouse().Type("x");
        loop.Frame();
        Assert.Equal("Ana", field.text);
    }

    [Fact]
    public void The_caret_moves_with_the_arrow_keys_and_text_goes_in_at_it()
    {
        var loop = Login();
        var field = loop.Get<InputField>("Name");
        loop.ClickAt(loop.ScreenCentre("Name"));
        loop.Mouse().Type("Aa");
        loop.Frame();
        // Moves the caret from 2 to 1, between "A" and "a". The "n" goes in there and pushes the
        // caret back to 2.
        loop.Mouse().Press(Key.LeftArrow);
        loop.Frame();
        loop.Mouse().Release(Key.LeftArrow).Type("n");
        loop.Frame();
        Assert.Equal("Ana", field.text);
        Assert.Equal(2, field.caretPosition);
        Assert.True(field.caretVisible);
    }

    [Fact]
    public void Text_set_in_code_is_limited_and_shown()
    {
        var loop = Login(limit: 3);
        var field = loop.Get<InputField>("Name");
        var seen = new List<string>();
        field.onValueChanged.Subscribe(seen.Add);
        // Cut to three characters before listeners hear of it, so they get "Ale" and not the full
        // name.
        field.text = "Alexander";
        Assert.Equal("Ale", field.text);
        Assert.Equal("Ale", loop.Get<RenderedText>("Text").text);
        // Empties the field without an event, yet the placeholder must still come back. The list
        // below therefore keeps its single entry.
        field.SetTextWithoutNotify("");
        Assert.True(loop.Get<RenderedText>("Placeholder").enabled);
        Assert.Equal(new[] { "Ale" }, seen);
    }

    [Fact]
    public void The_virtual_keyboard_types_Ana_and_a_backspace_into_an_input_field()
    {
        var loop = Login();
        var keyboard = VirtualKeyboard.Of(loop.Engine);
        keyboard.Open(loop.Get<Canvas>("Canvas"), loop.Node("Name"), KeyboardLayout.Ascii);
        loop.Frame();
        Assert.True(keyboard.isOpen);

        // One key pressed with the mouse through the event system, the rest as their buttons would be.
        loop.ClickAt(loop.ScreenCentre(keyboard.KeyButton(VirtualKeyboard.Shift)!.Node.Path));
        // Shift holds for one letter only: "a" goes in as "A" and switches it off again, so the
        // next keys give "na".
        Assert.True(keyboard.shift);
        keyboard.KeyButton("a")!.Press();
        Assert.False(keyboard.shift);
        keyboard.KeyButton("n")!.Press();
        keyboard.KeyButton("a")!.Press();
        var field = loop.Get<InputField>("Name");
        Assert.Equal("Ana", field.text);
        keyboard.KeyButton(VirtualKeyboard.Backspace)!.Press();
        Assert.Equal("An", field.text);
        keyboard.KeyButton(VirtualKeyboard.Space)!.Press();
        keyboard.KeyButton("7")!.Press();
        Assert.Equal("An 7", field.text);

        keyboard.KeyButton(VirtualKeyboard.Enter)!.Press();
        Assert.False(keyboard.isOpen);
        // The keyboard reports itself closed at once, but the test looks for its node only after
        // another frame has run.
        loop.Frame();
        Assert.Null(loop.Node("Canvas").FindChild("VirtualKeyboard"));
    }

    /// <summary>
    /// A text target that is not an input field and has no focus or events. It shows that the
    /// keyboard needs only the interface to type into an object.
    /// </summary>
    public sealed class EditableLabel : Component, ITextTarget
    {
        public string text { get; set; } = "";
    }

    [Fact]
    public void One_keyboard_serves_the_whole_application_and_moves_to_the_input_it_is_opened_for()
    {
        var loop = Login();
        loop.Build(s => s.Node("Other").With<Canvas>().Child("Label", l => l.With<EditableLabel>()));
        var keyboard = VirtualKeyboard.Of(loop.Engine);
        Assert.Same(keyboard, VirtualKeyboard.Of(loop.Engine));
        keyboard.Open(loop.Get<Canvas>("Canvas"), loop.Node("Name"));
        // Opened again without a Close in between: the panel has to leave the first canvas and the
        // typing has to follow to the new input.
        keyboard.Open(loop.Get<Canvas>("Other"), loop.Node("Other/Label"));
        loop.Frame();
        Assert.Null(loop.Node("Canvas").FindChild("VirtualKeyboard"));
        Assert.True(keyboard.isOpen, "open");
        Assert.Equal("/Other/VirtualKeyboard", keyboard.Panel!.Path);
        // Guards against the panel being left at the top of the scene when it changes canvas.
        Assert.DoesNotContain(loop.Scene.Roots, r => r.Name == "VirtualKeyboard");
        Assert.Same(loop.Node("Other/Label"), keyboard.inputObject);
        keyboard.PressKey("o");
        keyboard.PressKey("k");
        keyboard.PressKey(VirtualKeyboard.Backspace);
        // "o", "k" and a backspace leave "o" in the label, and the first input has received
        // nothing.
        Assert.Equal("o", loop.Get<EditableLabel>("Other/Label").text);
        Assert.Equal("", loop.Get<InputField>("Name").text);
        keyboard.Close();
        Assert.False(keyboard.isOpen);
        // A key pressed after Close is ignored, even though the label was the last input.
        keyboard.PressKey("x");
        Assert.Equal("o", loop.Get<EditableLabel>("Other/Label").text);
    }

    [Fact]
    public void Opened_with_no_input_object_the_keyboard_types_into_the_selected_field_and_without_a_canvas_it_stays_closed()
    {
        var loop = Login();
        var keyboard = VirtualKeyboard.Of(loop.Engine);
        // With no canvas there is nowhere to show the panel, so the keyboard logs an error and
        // stays closed instead of throwing.
        keyboard.Open(null, null);
        Assert.False(keyboard.isOpen);
        Assert.Contains(loop.Log.Errors, e => e.Text.Contains("virtual keyboard"));

        keyboard.Open(loop.Get<Canvas>("Canvas"), null);
        // No input object was given and no field is selected, so this key has no target and is
        // dropped. The same key arrives once the field is activated.
        keyboard.PressKey("q");
        Assert.Equal("", loop.Get<InputField>("Name").text);
        loop.Get<InputField>("Name").ActivateInputField();
        keyboard.PressKey("q");
        Assert.Equal("q", loop.Get<InputField>("Name").text);
    }

    [Fact]
    public void Keys_clicked_on_the_keyboard_type_into_the_selected_field_and_leave_it_selected()
    {
        var loop = Login();
        var keyboard = VirtualKeyboard.Of(loop.Engine);
        var field = loop.Get<InputField>("Name");
        var ended = new List<string>();
        field.onEndEdit.AddListener(() => ended.Add(field.text));
        keyboard.Open(loop.Get<Canvas>("Canvas"), null);
        loop.Frame();
        loop.ClickAt(loop.ScreenCentre("Name"));
        Assert.True(field.isFocused);
        Assert.True(EventSystem.Of(loop.Engine).textFieldFocused);

        // These go through real mouse clicks, because a click on another object normally ends the
        // edit. The keys must be exempt, or the field would lose focus at the first one.
        foreach (var key in new[] { VirtualKeyboard.Shift, "a", "n", "a", VirtualKeyboard.Space, "2" })
            loop.ClickAt(loop.ScreenCentre(keyboard.KeyButton(key)!.Node.Path));
        // A click between the keys, on the keyboard's own panel, does not end the edit either.
        var panel = keyboard.Panel!.GetComponent<RectTransform>()!;
        Span<Vector3> corners = stackalloc Vector3[4];
        panel.GetWorldCorners(corners);
        // Corner 0 is the bottom left; two pixels inwards lands on the panel's edge.
        loop.ClickAt(new Vector2(corners[0].X + 2, corners[0].Y + 2));

        Assert.Equal("Ana 2", field.text);
        Assert.True(field.isFocused);
        Assert.Empty(ended);
        // The physical keyboard must still reach the field after the clicks on the virtual one.
        loop.Mouse().Type("!");
        loop.Frame();
        Assert.Equal("Ana 2!", field.text);

        loop.ClickAt(loop.ScreenCentre(keyboard.KeyButton(VirtualKeyboard.Enter)!.Node.Path));
        Assert.False(keyboard.isOpen);
        // The virtual Enter closes the keyboard but leaves the field focused, unlike the physical
        // Enter in the first test. The edit ends only with the click elsewhere.
        Assert.True(field.isFocused);
        loop.ClickAt(loop.ScreenCentre("Elsewhere"));
        Assert.False(field.isFocused);
        Assert.False(EventSystem.Of(loop.Engine).textFieldFocused);
        Assert.Equal(new[] { "Ana 2!" }, ended);
    }

    [Fact]
    public void The_plain_and_the_rendered_text_share_one_api()
    {
        foreach (TextBase t in new TextBase[] { new Text(), new RenderedText() })
        {
            // The closing "<3" is no tag, so it must survive while the bold and colour tags are
            // removed.
            t.text = "<b>Wash</b> <color=#0f0>hands</color> <3";
            Assert.Equal("Wash hands <3", t.GetParsedText());
            // With rich text off, the tags count as ordinary characters and the parsed text equals
            // the raw text.
            t.richText = false;
            Assert.Equal(t.text, t.GetParsedText());
            ((ITextTarget)t).text = "x";
            Assert.Equal("x", t.text);
        }
        Assert.True(new RenderedText().fontSize > new Text().fontSize);
    }
}
