/*
 * Runs four scene files through the content library on a headless loop, with simulated time, typed
 * text and button presses standing in for a trainee. Start writes the scenes and a build list to a
 * temporary directory, attaches that directory to the engine and loads Splash. The test then walks
 * Splash, Login, SceneMenu and DoorDisinfection in order and returns to Splash. Each step depends
 * on the scene the previous one left active, so the steps cannot be reordered.
 */
using Cleanroom.Platform;
using Cleanroom.Platform.Input;
using Cleanroom.Platform.UI;
using Cleanroom.Player;

namespace Cleanroom.Training.Tests.Player;

/// <summary>The splash, login, scene menu and a training scene's wrist menu authored in scene files, run end to end.</summary>
public sealed class AuthoredShellTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each run gets its own directory and Dispose
    /// removes it.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("cleanroom-shell-").FullName;

    private const string Splash = """
        nodes:
          - name: Canvas
            components: [Canvas]
            children:
              - name: Logo
                components:
                  - Image
                  - type: SplashFade
                    splashImange: /Canvas/Logo:Image
                    loadLevel: Login
        """;

    /// <summary>
    /// ConnectImage starts active and ConnectText inactive; an accepted login swaps them, which is
    /// how the test tells acceptance from refusal. The button reaches LoginManagerSP by node path
    /// and method name, so renaming either breaks the click.
    /// </summary>
    private const string Login = """
        nodes:
          - name: Canvas
            components: [Canvas, ToggleKeyboard]
            children:
              - name: Name
                components: [InputField]
              - name: ConnectImage
              - name: ConnectText
                active: false
                components:
                  - type: RenderedText
                    text: Connecting
                  - type: typewriterUI
                    timeBtwChars: 0.05
                    leadingChar: "_"
              - name: Login
                components:
                  - type: Button
                    onClick:
                      - { target: /Canvas/Login, component: LoginManagerSP, method: ConnectToHomeScreen }
                  - ChapterManagerSP
                  - type: LoginManagerSP
                    PlayerName_InputField: /Canvas/Name:InputField
                    connectImage: /Canvas/ConnectImage
                    connectText: /Canvas/ConnectText
                    chapterManagerSP: /Canvas/Login:ChapterManagerSP
                    loadLevel: SceneMenu
        """;

    /// <summary>
    /// The door passes its target scene as the argument of GoToScreen, so the name has to match an
    /// entry in the build list written by Start.
    /// </summary>
    private const string SceneMenu = """
        nodes:
          - name: Menu
            components: [ChapterManagerSP]
            children:
              - name: Door
                components:
                  - type: Button
                    onClick:
                      - { target: /Menu, component: ChapterManagerSP, method: GoToScreen, arg: DoorDisinfection }
        """;

    /// <summary>
    /// The action has a key binding but no listener here; the test adds one. Panel is not marked
    /// inactive, yet the test expects it hidden after the scene's first frames.
    /// </summary>
    private const string DoorDisinfection = """
        nodes:
          - name: Wrist
            components:
              - type: WristMenu
                WristMenuUI: /Wrist/Panel
              - type: InputActionEvents
                action:
                  name: Menu
                  bindings: ["<Keyboard>/m"]
            children:
              - name: Panel
                children:
                  - name: Back
                    components:
                      - type: Button
                        onClick:
                          - { target: /Wrist, component: WristMenu, method: ReturnToMenu }
        """;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private HeadlessLoop Start()
    {
        Directory.CreateDirectory(Path.Combine(dir, "scenes"));
        File.WriteAllText(Path.Combine(dir, "build.yaml"), "scenes:\n  - Splash\n  - Login\n  - SceneMenu\n  - DoorDisinfection\n");
        foreach (var (name, text) in new[] { ("Splash", Splash), ("Login", Login), ("SceneMenu", SceneMenu), ("DoorDisinfection", DoorDisinfection) })
            File.WriteAllText(Path.Combine(dir, "scenes", name + ".yaml"), text);
        var loop = new HeadlessLoop(frameTime: 0.01f);
        // The assembly that holds SplashFade is handed over so that component names in the scene
        // files can be matched to player types.
        ContentLibrary.Attach(loop.Engine, dir, [typeof(SplashFade).Assembly]);
        return loop.Load("Splash");
    }

    [Fact]
    public void From_the_splash_through_login_and_menu_into_a_scene_and_back()
    {
        var loop = Start();
        var input = InputSystem.Of(loop.Engine).Script;

        // The two advances bracket the splash: still showing at 3.9 s, gone by 4.1 s.
        loop.Advance(3.9);
        Assert.Equal("Splash", loop.Engine.ActiveScene.Name);
        loop.Advance(0.2);
        Assert.Equal("Login", loop.Engine.ActiveScene.Name);

        // An empty name is ignored; a typed one lets the trainee on.
        loop.Get<Button>("Login").Press();
        Assert.True(loop.Node("ConnectImage").ActiveSelf);
        loop.Get<InputField>("Name").ActivateInputField();
        input.Type("Ana");
        // Typed text reaches the active field when a frame runs, so the press has to come after
        // it.
        loop.Frame();
        loop.Get<Button>("Login").Press();
        Assert.False(loop.Node("ConnectImage").ActiveSelf);
        // Ten letters at 0.05 s each take about half a second, so after one second the typewriter
        // has finished and its leading character is gone.
        loop.Advance(1);
        Assert.Equal("Connecting", loop.Get<RenderedText>("ConnectText").text);
        // Counted from the press, 1 + 1.4 = 2.4 s is still Login and 2.6 s is SceneMenu.
        loop.Advance(1.4);
        Assert.Equal("Login", loop.Engine.ActiveScene.Name);
        loop.Advance(0.2);
        Assert.Equal("SceneMenu", loop.Engine.ActiveScene.Name);

        loop.Get<Button>("Door").Press();
        loop.Advance(2.6);
        Assert.Equal("DoorDisinfection", loop.Engine.ActiveScene.Name);

        // Scene files cannot yet bind a call that takes the action's context, so the menu button is bound here.
        loop.Get<InputActionEvents>("Wrist").onAction.Add(loop.Get<WristMenu>("Wrist"), "MenuPressed");
        loop.Frame();
        var panel = loop.Node("Wrist").FindChild("Panel")!;
        Assert.False(panel.ActiveSelf);
        input.Press(Key.M);
        loop.Frame();
        input.Release(Key.M);
        loop.Frame();
        Assert.True(panel.ActiveSelf);
        loop.Get<Button>("Back").Press();
        loop.Frame();

        // Back leads to Splash, not to the SceneMenu the trainee came from.
        Assert.Equal("Splash", loop.Engine.ActiveScene.Name);
        Assert.True(loop.Log.Contains("MainMenu Button"));
        // Checked last, so an error or warning logged in any of the scenes fails the run.
        Assert.Empty(loop.Log.Errors);
        Assert.Empty(loop.Log.Warnings);
    }
}
