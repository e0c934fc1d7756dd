/*
 * Checks the wrist menu: its panel toggles on a button press, and its commands quit the program or
 * go back to the first scene. Build wires a scripted controller button through InputActionEvents
 * to the menu's MenuPressed method. The tests set the button's value, run frames and compare the
 * panel's active state with the menu's own flag.
 */
using Cleanroom.Platform;
using Cleanroom.Platform.Input;
using Cleanroom.Player;

namespace Cleanroom.Training.Tests.Player;

public class WristMenuTests
{
    private const string MenuButton = "<XRController>{LeftHand}/menuButton";

    private static (ShellLoop Shell, WristMenu Menu, SceneNode Panel) Build()
    {
        var shell = new ShellLoop();
        shell.Loop.Build(s => s.Node("Wrist").With<WristMenu>().With<InputActionEvents>().Child("Panel"));
        var menu = shell.Loop.Get<WristMenu>("Wrist");
        var panel = shell.Loop.Node("Wrist").FindChild("Panel")!;
        menu.WristMenuUI = panel;
        var events = shell.Loop.Get<InputActionEvents>("Wrist");
        // The component is off while its action and listener are put in place, and goes on again
        // only when both are there.
        events.enabled = false;
        events.action = new InputAction("Menu", InputActionType.Button, MenuButton);
        // The method is bound by its name as text, so it has to be renamed here as well.
        events.onAction.Add(menu, "MenuPressed");
        events.enabled = true;
        return (shell, menu, panel);
    }

    [Fact]
    public void The_panel_is_hidden_after_start_and_each_press_toggles_it_once()
    {
        var (shell, menu, panel) = Build();
        var input = InputSystem.Of(shell.Loop.Engine);
        shell.Loop.Frame();
        Assert.False(panel.ActiveSelf);
        Assert.False(menu.activeWristMenuUI);

        // A press runs the started and performed phases in one frame, its release the cancelled one.
        input.Script.SetControl(MenuButton, 1);
        shell.Loop.Frame();
        // Reacting to both the started and the performed phase would toggle twice in this frame
        // and leave the panel hidden.
        Assert.True(panel.ActiveSelf);
        Assert.True(menu.activeWristMenuUI);
        input.Script.SetControl(MenuButton, 0);
        shell.Loop.Frame();
        Assert.True(panel.ActiveSelf);

        input.Script.SetControl(MenuButton, 1);
        shell.Loop.Frame();
        Assert.False(panel.ActiveSelf);
        Assert.False(menu.activeWristMenuUI);
    }

    [Fact]
    public void A_hold_that_is_only_started_or_cancelled_does_not_toggle()
    {
        var (shell, _, panel) = Build();
        var events = shell.Loop.Get<InputActionEvents>("Wrist");
        events.enabled = false;
        events.action.interaction = InputInteraction.Hold;
        events.action.holdTime = 1;
        events.enabled = true;
        var input = InputSystem.Of(shell.Loop.Engine);
        shell.Loop.Frame();

        // Held for 0.5 s of the 1 s needed, then released, so the action is never performed.
        input.Script.SetControl(MenuButton, 1);
        shell.Loop.Advance(0.5);
        input.Script.SetControl(MenuButton, 0);
        shell.Loop.Advance(0.5);
        Assert.False(panel.ActiveSelf);

        input.Script.SetControl(MenuButton, 1);
        // The earlier half second does not count towards this hold, which passes the full 1 s by
        // itself.
        shell.Loop.Advance(1.2);
        Assert.True(panel.ActiveSelf);
    }

    [Fact]
    public void Return_loads_the_first_scene_of_the_build_and_exit_quits()
    {
        var (shell, menu, _) = Build();
        shell.Loop.Frame();

        menu.ExitGame();
        Assert.True(shell.Loop.Engine.QuitRequested);
        Assert.True(shell.Loop.Log.Contains("Application Quit"));

        // The quit request only sets a flag in this loop, so frames still run and the scene can be
        // loaded afterwards.
        menu.ReturnToMenu();
        Assert.True(shell.Loop.Log.Contains("MainMenu Button"));
        shell.Loop.Frame();
        Assert.Equal(ShellLoop.BuildList[0], Assert.Single(shell.Loads).Scene);
    }

    [Fact]
    public void A_menu_without_a_panel_still_keeps_its_flag()
    {
        var loop = new HeadlessLoop();
        loop.Build(s => s.Node("Wrist").With<WristMenu>());
        loop.Frame();
        // WristMenuUI is left null here, and the flag must follow the same course as with a panel:
        // off after start, on after the toggle.
        var menu = loop.Get<WristMenu>("Wrist");
        Assert.False(menu.activeWristMenuUI);
        menu.DisplayWristMenuUI();
        Assert.True(menu.activeWristMenuUI);
        Assert.Empty(loop.Log.Errors);
    }
}
