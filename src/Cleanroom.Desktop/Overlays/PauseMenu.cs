using System.Globalization;
using System.Numerics;
using Cleanroom.Platform;
using Cleanroom.Platform.Input;
using Cleanroom.Platform.UI;
using Cleanroom.Platform.XR;

namespace Cleanroom.Desktop;

/// <summary>
/// The pause menu the desktop mode opens with Esc, without its drawing: the main page (Resume,
/// Restart this training, Settings, Back to the menu, Quit) and the settings page, the row the
/// keyboard has selected, the row under the mouse and the one held down. Up and Down choose,
/// Enter does, Left and Right change a setting, Esc closes the menu or goes back from the
/// settings; the mouse hovers, clicks and drags sliders. Every change is applied at once (the
/// desktop mode and the sound read the same settings object) and saved.
/// </summary>
public sealed class PauseMenu : EngineSystem
{
    /// <summary>The app shell's scene menu, where "Back to the menu" goes.</summary>
    public const string MenuScene = "SceneMenu";

    /// <summary>Names the page ("pause" or "settings") to open when a screenshot is due, so that it can be pictured.</summary>
    public const string ScreenshotVariable = "CLEANROOM_SCREENSHOT_MENU";

    private readonly DesktopMode mode;
    private readonly PauseMenuEntry[] main;
    private readonly PauseMenuEntry[] settings;
    private bool wasOpen;
    private Vector2? lastMouse;
    private bool dragging;
    private (double At, PauseMenuPage Page)? openAt;

    public PauseMenu(DesktopMode mode, Action<bool>? applyFullscreen = null)
    {
        this.mode = mode;
        mode.KeepsEscape = () => Page == PauseMenuPage.Settings;
        var s = mode.Settings;
        main =
        [
            PauseMenuEntry.Button("Resume", mode.Resume),
            PauseMenuEntry.Button("Restart this training", Restart),
            PauseMenuEntry.Button("Settings", () => Show(PauseMenuPage.Settings, 0)),
            PauseMenuEntry.Button("Back to the menu", BackToMenu),
            PauseMenuEntry.Button("Quit", Quit),
        ];
        settings =
        [
            PauseMenuEntry.Slider("Master volume", 0, 1, 0.05f, () => s.MasterVolume, v => Change(() => s.MasterVolume = v), Percent),
            PauseMenuEntry.Slider("Narration volume", 0, 1, 0.05f, () => s.NarrationVolume, v => Change(() => s.NarrationVolume = v), Percent),
            PauseMenuEntry.Slider("Mouse sensitivity", 0.2f, 4, 0.1f, () => s.MouseSensitivity / DesktopSettings.DefaultSensitivity,
                v => Change(() => s.MouseSensitivity = v * DesktopSettings.DefaultSensitivity), v => v.ToString("0.0", CultureInfo.InvariantCulture) + "×"),
            PauseMenuEntry.Toggle("Invert look", () => s.InvertLook, v => Change(() => s.InvertLook = v)),
            PauseMenuEntry.Slider("Reach", DesktopSettings.MinReach, DesktopSettings.MaxReach, 0.05f, () => s.Reach, v => Change(() => s.Reach = v),
                v => v.ToString("0.00", CultureInfo.InvariantCulture) + " m"),
            PauseMenuEntry.Slider("Other hand held out", DesktopSettings.MinHoldOut, DesktopSettings.MaxHoldOut, 0.05f, () => s.HoldOut, v => Change(() => s.HoldOut = v),
                v => v.ToString("0.00", CultureInfo.InvariantCulture) + " m"),
            PauseMenuEntry.Toggle("Captions", () => s.Captions, v => Change(() => s.Captions = v)),
            PauseMenuEntry.Toggle("Guidance", () => s.Guidance, v => Change(() => s.Guidance = v)),
            PauseMenuEntry.Toggle("Fullscreen", () => s.Fullscreen, v => Change(() =>
            {
                s.Fullscreen = v;
                applyFullscreen?.Invoke(v);
            })),
            PauseMenuEntry.Button("Back", () => Show(PauseMenuPage.Main, SettingsRow)),
        ];
    }

    /// <summary>Right after the desktop mode has seen Esc, before the simulator moves the devices and the interface reads the mouse.</summary>
    public override int Order => -996;

    /// <summary>The pause menu for the window's desktop mode; <paramref name="applyFullscreen"/> switches the window.</summary>
    public static PauseMenu Install(Engine engine, DesktopMode mode, Action<bool>? applyFullscreen = null) =>
        engine.AddSystem(new PauseMenu(mode, applyFullscreen));

    public DesktopSettings Settings => mode.Settings;

    /// <summary>The menu is showing (the desktop mode is paused).</summary>
    public bool IsOpen => mode.Paused;

    public PauseMenuPage Page { get; private set; }

    public IReadOnlyList<PauseMenuEntry> Entries => Page == PauseMenuPage.Main ? main : settings;

    /// <summary>The row Enter acts on; the mouse moves it too.</summary>
    public int Selected { get; private set; }

    /// <summary>The row under the mouse, if any.</summary>
    public int? Hovered { get; private set; }

    /// <summary>The row the left button went down on and is still held.</summary>
    public int? Pressed { get; private set; }

    public string Title => Page == PauseMenuPage.Main ? "Paused" : "Settings";

    private static int SettingsRow => 2;

    private static string Percent(float v) => MathF.Round(v * 100).ToString(CultureInfo.InvariantCulture) + "%";

    /// <summary>The row with a label on the page shown, or -1.</summary>
    public int IndexOf(string label)
    {
        for (var i = 0; i < Entries.Count; i++)
            if (Entries[i].Label == label) return i;
        return -1;
    }

    /// <summary>Opens the menu on a page at a game time (for a screenshot of it); null or empty does nothing.</summary>
    public void OpenAt(double at, string? page)
    {
        if (string.IsNullOrWhiteSpace(page)) return;
        switch (page.Trim().ToLowerInvariant())
        {
            case "pause":
                openAt = (at, PauseMenuPage.Main);
                break;
            case "settings":
                openAt = (at, PauseMenuPage.Settings);
                break;
            default:
                Engine.Log.Warning($"{ScreenshotVariable}=\"{page}\" names no page of the pause menu (pause, settings); the menu stays closed");
                break;
        }
    }

    protected override void ReadInput()
    {
        var input = InputSystem.Of(Engine);
        var ui = EventSystem.Of(Engine);
        if (mode.Paused && Page == PauseMenuPage.Settings && input.GetKeyDown(Key.Escape))
        {
            // The desktop mode left this Esc to the menu: on the settings page it only goes back.
            Show(PauseMenuPage.Main, SettingsRow);
        }
        if (!mode.Paused && openAt is { } due && Engine.Time.NowExact + 1e-9 >= due.At && mode.Playing)
        {
            openAt = null;
            mode.Pause();
            Open(due.Page);
        }

        if (!mode.Paused)
        {
            // The interface gets the mouse back where the desktop mode does not manage it (screens without a rig).
            if (wasOpen && !mode.Playing) ui.mouseEnabled = true;
            wasOpen = false;
            Hovered = null;
            Pressed = null;
            return;
        }
        if (!wasOpen) Open(PauseMenuPage.Main);
        // Clicks on the menu are not the scene's.
        ui.mouseEnabled = false;

        if (input.GetKeyDown(Key.UpArrow)) Selected = (Selected + Entries.Count - 1) % Entries.Count;
        if (input.GetKeyDown(Key.DownArrow)) Selected = (Selected + 1) % Entries.Count;
        if (input.GetKeyDown(Key.LeftArrow)) Entries[Selected].Nudge(-1);
        if (input.GetKeyDown(Key.RightArrow)) Entries[Selected].Nudge(1);
        if (input.GetKeyDown(Key.Enter))
        {
            Act(Selected);
            if (!mode.Paused) return;
        }
        Point(input);
    }

    private void Point(InputSystem input)
    {
        var screen = input.screenSize;
        var layout = new PauseMenuLayout(screen, Entries.Count);
        // The engine's mouse counts up from the bottom; the panel is laid out from the top.
        var mouse = new Vector2(input.mousePosition.X, screen.Y - input.mousePosition.Y);
        var moved = lastMouse is { } last && last != mouse;
        lastMouse = mouse;
        Hovered = layout.RowAt(mouse);
        if (moved && Hovered is { } over && Pressed == null) Selected = over;

        if (input.GetMouseButtonDown(MouseButton.Left))
        {
            Pressed = Hovered;
            dragging = false;
            if (Pressed is { } row)
            {
                Selected = row;
                // A slider moves when its track is clicked, not its label.
                dragging = Entries[row].Kind == PauseMenuEntryKind.Slider && layout.OnTrack(row, mouse);
                if (dragging) Entries[row].SetFraction(layout.TrackFraction(row, mouse));
            }
        }
        else if (Pressed is { } held && input.GetMouseButton(MouseButton.Left))
        {
            if (dragging) Entries[held].SetFraction(layout.TrackFraction(held, mouse));
        }
        else if (Pressed is { } released && input.GetMouseButtonUp(MouseButton.Left))
        {
            Pressed = null;
            dragging = false;
            // A click counts where it was let go on the row it began on; a slider has had its value already.
            if (Hovered == released && Entries[released].Kind != PauseMenuEntryKind.Slider) Act(released);
        }
        else if (!input.GetMouseButton(MouseButton.Left))
        {
            Pressed = null;
        }
    }

    private void Act(int row)
    {
        if (row < 0 || row >= Entries.Count) return;
        Entries[row].Activate();
    }

    private void Open(PauseMenuPage page)
    {
        wasOpen = true;
        lastMouse = null;
        Show(page, 0);
    }

    private void Show(PauseMenuPage page, int selected)
    {
        Page = page;
        Selected = Math.Clamp(selected, 0, Entries.Count - 1);
        Hovered = null;
        Pressed = null;
        dragging = false;
    }

    private void Change(Action change)
    {
        change();
        Settings.Save();
    }

    private void Restart()
    {
        Engine.Log.Info($"pause menu: restarting \"{Engine.ActiveScene.Name}\"");
        Engine.Scenes.ReloadActiveScene();
        mode.Resume();
    }

    private void BackToMenu()
    {
        var scenes = Engine.Scenes;
        var hasMenu = scenes.BuildList.Contains(MenuScene);
        Engine.Log.Info($"pause menu: back to {(hasMenu ? $"\"{MenuScene}\"" : "the first scene of the build")}");
        if (hasMenu) scenes.LoadScene(MenuScene);
        else scenes.LoadScene(0);
        mode.Resume();
    }

    private void Quit()
    {
        Engine.Log.Info("pause menu: quit");
        Engine.Scenes.Quit();
    }
}
