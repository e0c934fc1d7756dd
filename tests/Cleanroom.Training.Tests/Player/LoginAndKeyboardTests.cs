/*
 * Tests the login step and the virtual keyboard on a small canvas built in code. Login builds and
 * wires that canvas inside a ShellLoop, whose Loads list shows which scenes were requested, so no
 * real scene has to exist. The login tests call ConnectToHomeScreen and then advance time past the
 * delay before the load. The keyboard tests share one VirtualKeyboard per engine, opened either by
 * a KeyboardEditableButton or by the K key through ToggleKeyboard.
 */
using Cleanroom.Platform;
using Cleanroom.Platform.Input;
using Cleanroom.Platform.UI;
using Cleanroom.Player;

namespace Cleanroom.Training.Tests.Player;

public class LoginAndKeyboardTests
{
    /// <summary>
    /// Builds the canvas first and connects the references afterwards, since the components must
    /// exist before they can point at each other. The closing frame lets the components start
    /// before a test acts on them.
    /// </summary>
    private static ShellLoop Login()
    {
        var shell = new ShellLoop();
        InputSystem.Of(shell.Loop.Engine).Script.SetScreenSize(new System.Numerics.Vector2(1280, 720));
        shell.Loop.Build(s => s.Node("Canvas").With<Canvas>()
            .Child("Name", n => n.With<InputField>())
            .Child("ConnectImage")
            .Child("ConnectText", n => n.Inactive())
            .Child("Caption", n => n.With<Image>().With<KeyboardEditableButton>().Child("Label", l => l.With<RenderedText>(t => t.text = "Name")))
            .Child("Login", n => n.With<ChapterManagerSP>().With<LoginManagerSP>()));
        var login = shell.Loop.Get<LoginManagerSP>("Login");
        login.PlayerName_InputField = shell.Loop.Get<InputField>("Name");
        login.connectImage = shell.Loop.Node("ConnectImage");
        login.connectText = shell.Loop.Node("Canvas").FindChild("ConnectText");
        login.chapterManagerSP = shell.Loop.Get<ChapterManagerSP>("Login");
        login.loadLevel = "SceneMenu";
        shell.Loop.Get<KeyboardEditableButton>("Caption").KeyboardCanvas = shell.Loop.Get<Canvas>("Canvas");
        shell.Loop.Frame();
        return shell;
    }

    /// <summary>
    /// The check is for an empty string, not for blank text, so a single space is accepted.
    /// </summary>
    [Theory]
    [InlineData("Ana", true)]
    [InlineData(" ", true)]
    [InlineData("", false)]
    public void Any_name_but_an_empty_one_lets_the_trainee_on(string name, bool accepted)
    {
        var shell = Login();
        shell.Loop.Get<InputField>("Name").text = name;
        // Login has already run a frame, so the delay is measured from this moment and not from
        // zero.
        var pressed = shell.Loop.Now;

        shell.Loop.Get<LoginManagerSP>("Login").ConnectToHomeScreen();

        Assert.Equal(!accepted, shell.Loop.Node("ConnectImage").ActiveSelf);
        Assert.Equal(accepted, shell.Loop.Node("Canvas").FindChild("ConnectText")!.ActiveSelf);
        // The load is requested between 2.4 and 2.6 s after the press. A refused name must still
        // have no load at the later time, which rules out one that is merely late.
        shell.RunTo(pressed + 2.4);
        Assert.Empty(shell.Loads);
        shell.RunTo(pressed + 2.6);
        Assert.Equal(accepted ? ["SceneMenu"] : Array.Empty<string>(), shell.Loads.Select(l => l.Scene));
        Assert.Empty(shell.Loop.Log.Errors);
    }

    /// <summary>
    /// Only the ends are trimmed and the space inside the name stays. A lone space passes the login
    /// but is recorded as an empty trainee name.
    /// </summary>
    [Theory]
    [InlineData("  Ana Müller ", "Ana Müller")]
    [InlineData(" ", "")]
    public void The_name_signed_in_with_trimmed_is_who_the_trainings_are_recorded_for(string typed, string trainee)
    {
        var shell = Login();
        shell.Loop.Get<InputField>("Name").text = typed;

        shell.Loop.Get<LoginManagerSP>("Login").ConnectToHomeScreen();

        // No frame runs between the call and this check, so the trainee must be set during the
        // call and not after the delay.
        Assert.Equal(trainee, Cleanroom.Platform.Training.TrainingEvents.Of(shell.Loop.Engine).Trainee);
    }

    [Fact]
    public void A_name_typed_on_the_physical_keyboard_lets_the_trainee_on()
    {
        var shell = Login();
        var field = shell.Loop.Get<InputField>("Name");
        field.ActivateInputField();
        InputSystem.Of(shell.Loop.Engine).Script.Type("Ana");
        shell.Loop.Frame();
        Assert.Equal("Ana", field.text);

        // Calls the method by name through an EventList, the way an authored onClick does, so this
        // also covers the lookup by name.
        new EventList().Add(shell.Loop.Get<LoginManagerSP>("Login"), "ConnectToHomeScreen").Invoke();
        shell.Loop.Advance(2.6);

        Assert.Equal("SceneMenu", Assert.Single(shell.Loads).Scene);
    }

    [Fact]
    public void A_login_without_its_field_does_nothing()
    {
        var shell = Login();
        var login = shell.Loop.Get<LoginManagerSP>("Login");
        login.PlayerName_InputField = null;

        login.ConnectToHomeScreen();
        shell.Loop.Advance(3);

        // The image still being active shows that the call gave up before changing the canvas, not
        // only before loading.
        Assert.True(shell.Loop.Node("ConnectImage").ActiveSelf);
        Assert.Empty(shell.Loads);
    }

    [Fact]
    public void A_login_without_the_scene_loader_says_so()
    {
        var shell = Login();
        var login = shell.Loop.Get<LoginManagerSP>("Login");
        login.chapterManagerSP = null;
        // A valid name is needed here; an empty one would be refused first and the missing loader
        // never reached.
        login.PlayerName_InputField!.text = "Ana";

        login.ConnectToHomeScreen();
        shell.Loop.Advance(3);

        Assert.Empty(shell.Loads);
        Assert.Equal("LoginManagerSP: no chapterManagerSP is set, so \"SceneMenu\" cannot be loaded", Assert.Single(shell.Loop.Log.Errors).Text);
    }

    [Fact]
    public void The_virtual_keyboard_opened_by_a_button_types_into_its_caption()
    {
        var shell = Login();
        var button = shell.Loop.Get<KeyboardEditableButton>("Caption");
        var keyboard = VirtualKeyboard.Of(shell.Loop.Engine);

        button.Open();
        Assert.True(keyboard.isOpen);
        // The keyboard is bound to the button's node, so its keys edit the caption instead of a
        // selected field.
        Assert.Same(button.Node, keyboard.inputObject);
        Assert.Equal(KeyboardLayout.Ascii, keyboard.layout);
        keyboard.KeyButton("s")!.Press();
        Assert.Equal("Names", button.text);
        Assert.Equal("Names", shell.Loop.Get<RenderedText>("Label").text);
        // Two backspaces take "Names" to "Name" and then to "Nam", so the original caption can be
        // edited as well as the added letter.
        keyboard.KeyButton(VirtualKeyboard.Backspace)!.Press();
        keyboard.KeyButton(VirtualKeyboard.Backspace)!.Press();
        Assert.Equal("Nam", button.text);

        button.Close();
        Assert.False(keyboard.isOpen);
    }

    [Fact]
    public void The_K_key_toggles_the_one_keyboard_whoever_opened_it()
    {
        var shell = Login();
        shell.Loop.Node("Canvas").AddComponent<ToggleKeyboard>();
        var keyboard = VirtualKeyboard.Of(shell.Loop.Engine);
        var input = InputSystem.Of(shell.Loop.Engine).Script;
        // Runs a frame before the key goes down, so that the toggle has started and sees the press
        // as new.
        shell.Loop.Frame();

        input.Press(Key.K);
        shell.Loop.Frame();
        Assert.True(keyboard.isOpen);
        // Opened by the key, the keyboard has no input object, unlike one opened by a button; its
        // canvas is the one on the toggle's own node.
        Assert.Null(keyboard.inputObject);
        Assert.Same(shell.Loop.Get<Canvas>("Canvas"), keyboard.canvas);
        // Held down, the key does not toggle again.
        shell.Loop.Frames(3);
        Assert.True(keyboard.isOpen);
        input.Release(Key.K);
        shell.Loop.Frame();

        // With no input object the keys type into the selected field.
        shell.Loop.Get<InputField>("Name").ActivateInputField();
        keyboard.KeyButton("b")!.Press();
        keyboard.KeyButton("o")!.Press();
        Assert.Equal("bo", shell.Loop.Get<InputField>("Name").text);

        // The caption button takes over the keyboard that is already open, so the next K has to
        // close it although the toggle was not the last to open it.
        shell.Loop.Get<KeyboardEditableButton>("Caption").Open();
        // Out of the field, K is a shortcut again.
        shell.Loop.Get<InputField>("Name").DeactivateInputField();
        input.Press(Key.K);
        shell.Loop.Frame();
        Assert.False(keyboard.isOpen);
    }

    [Fact]
    public void K_typed_into_a_field_is_a_letter_and_opens_the_keyboard_only_once_the_field_is_left()
    {
        var shell = Login();
        shell.Loop.Node("Canvas").AddComponent<ToggleKeyboard>();
        var keyboard = VirtualKeyboard.Of(shell.Loop.Engine);
        var input = InputSystem.Of(shell.Loop.Engine).Script;
        var field = shell.Loop.Get<InputField>("Name");
        field.ActivateInputField();
        shell.Loop.Frame();

        // The window reports a typed letter as its key going down and its character.
        input.Press(Key.K).Type("k");
        shell.Loop.Frame();
        input.Release(Key.K);
        shell.Loop.Frame();
        Assert.Equal("k", field.text);
        Assert.False(keyboard.isOpen);

        field.DeactivateInputField();
        // Only the key is pressed this time, with no character, so the field keeps its single "k"
        // while the keyboard opens.
        input.Press(Key.K);
        shell.Loop.Frame();
        Assert.True(keyboard.isOpen);
        Assert.Equal("k", field.text);
    }

    [Fact]
    public void The_K_key_on_an_object_without_a_canvas_is_logged_by_the_keyboard()
    {
        var loop = new HeadlessLoop(frameTime: 0.01f);
        // The toggle's node has no Canvas and neither has the rest of the scene, so opening must
        // fail with one logged error and leave the keyboard closed.
        loop.Build(s => s.Node("Toggle").With<ToggleKeyboard>());
        loop.Frame();
        InputSystem.Of(loop.Engine).Script.Press(Key.K);
        loop.Frame();

        Assert.False(VirtualKeyboard.Of(loop.Engine).isOpen);
        Assert.Equal("virtual keyboard: there is no canvas to open it on", Assert.Single(loop.Log.Errors).Text);
    }
}
