/*
 * Drives the pause menu with scripted keys and mouse and checks what it does to game time, scenes,
 * settings and sound. Start builds an engine with the desktop mode and the menu installed, and the
 * Rig it returns taps keys, picks rows by label and steps frames. Frames go on while the menu is
 * open but game time does not, so tests compare the clock before and after. Tests of stored
 * settings call Start twice on one data folder, the second call standing for the program's next
 * run.
 */
using System.Numerics;
using Cleanroom.Narration;
using Cleanroom.Platform;
using Cleanroom.Platform.Audio;
using Cleanroom.Platform.Input;
using Cleanroom.Platform.Interaction;
using Cleanroom.Platform.Physics;
using Cleanroom.Platform.Rendering;
using Cleanroom.Platform.UI;
using Cleanroom.Platform.XR;

namespace Cleanroom.Desktop.Tests;

/// <summary>The pause menu over the repository's trainings, headless, in game time.</summary>
public sealed class PauseMenuTests
{
    private sealed class Rig
    {
        public required HeadlessLoop Loop;
        public required DesktopMode Mode;
        public required PauseMenu Menu;

        public ScriptedInput Keys => InputSystem.Of(Loop.Engine).Script;

        /// <summary>
        /// A tap takes two frames, one with the key down and one with it up, so repeated taps count
        /// as separate presses.
        /// </summary>
        public void Tap(Key key, int times = 1)
        {
            for (var i = 0; i < times; i++)
            {
                Keys.Press(key);
                Loop.Frame();
                Keys.Release(key);
                Loop.Frame();
            }
        }

        /// <summary>Opens the menu with Esc and, if asked, the settings page.</summary>
        public void OpenMenu(bool settings = false)
        {
            Tap(Key.Escape);
            Assert.True(Menu.IsOpen, "Esc did not open the pause menu");
            if (!settings) return;
            Select("Settings");
            Tap(Key.Enter);
            Assert.Equal(PauseMenuPage.Settings, Menu.Page);
        }

        /// <summary>Moves the selection to a row with the arrow keys, as a trainee would.</summary>
        public void Select(string label)
        {
            var row = Menu.IndexOf(label);
            // An unknown label gives a negative index, which the selection would not reach, so
            // without this check the loop below would run on instead of failing.
            Assert.True(row >= 0, $"no \"{label}\" on the {Menu.Page} page");
            while (Menu.Selected != row) Tap(Key.DownArrow);
        }

        /// <summary>
        /// Looked up at each read, so after a restart it gives the new scene's sequencer, not the
        /// one held before.
        /// </summary>
        public NarrationSequencer Narration => Loop.Engine.FindFirst<NarrationSequencer>() ?? throw new InvalidOperationException("no narration");
    }

    /// <summary>
    /// The loop steps 1/90 s a frame, so 90 frames are a second of running game time. The mode and
    /// the menu go in before the scene is loaded. With a null scene the test builds or loads its
    /// own afterwards.
    /// </summary>
    private static Rig Start(string? scene = "DoorDisinfection", string? dataDir = null)
    {
        var loop = new HeadlessLoop(1f / 90, new EngineOptions { Seed = 7, DataFolder = dataDir });
        ContentLibrary.Attach(loop.Engine, TrainingWindowTests.RepositoryContent(), [typeof(Engine).Assembly, typeof(ChapterController).Assembly]);
        var mode = DesktopMode.Install(loop.Engine);
        var rig = new Rig { Loop = loop, Mode = mode, Menu = PauseMenu.Install(loop.Engine, mode) };
        if (scene != null) loop.Load(scene);
        return rig;
    }

    [Fact]
    public void GameTimeStandsStillWhileTheMenuIsOpenAndGoesOnAfterResume()
    {
        var rig = Start();
        rig.Loop.Frames(90);
        var narrator = rig.Narration.GetComponent<AudioSource>()!;
        Assert.False(narrator.isPlaying); // the first line comes two seconds after the start

        rig.OpenMenu();
        var stopped = rig.Loop.Now;
        // Five seconds' worth of frames, while the first line was only about one second away: had
        // time run on, the narrator would be speaking.
        rig.Loop.Frames(5 * 90);
        Assert.Equal(stopped, rig.Loop.Now, 6);
        Assert.False(narrator.isPlaying);

        Assert.Equal(0, rig.Menu.Selected);
        Assert.Equal("Resume", rig.Menu.Entries[0].Label);
        rig.Tap(Key.Enter);
        Assert.False(rig.Menu.IsOpen);
        Assert.Equal(1, rig.Loop.Engine.Time.TimeScale);
        // One second before the pause and one and a half after it pass the two-second mark, so the
        // line plays only if the wait went on where it stopped.
        rig.Loop.Frames((int)(1.5 * 90));
        Assert.True(rig.Loop.Now > stopped + 1.4);
        Assert.True(narrator.isPlaying, "the narration did not go on after Resume");
    }

    [Fact]
    public void EscOnTheSettingsPageGoesBackAndKeepsTheGamePausedAndEscOnTheMainPageResumes()
    {
        var rig = Start();
        rig.Loop.Frames(30);
        rig.OpenMenu(settings: true);
        var stopped = rig.Loop.Now;

        rig.Tap(Key.Escape);
        Assert.True(rig.Menu.IsOpen);
        Assert.Equal(PauseMenuPage.Main, rig.Menu.Page);
        // Going back leaves the selection on the row that opened the page, not on the first one.
        Assert.Equal("Settings", rig.Menu.Entries[rig.Menu.Selected].Label);
        Assert.False(rig.Mode.Captured);
        rig.Loop.Frames(90);
        Assert.Equal(stopped, rig.Loop.Now, 6);

        // The second Esc, now on the main page, is the one that resumes; 90 frames must then move
        // the clock by about a second.
        rig.Tap(Key.Escape);
        Assert.False(rig.Menu.IsOpen);
        rig.Loop.Frames(90);
        Assert.True(rig.Loop.Now > stopped + 0.9);
    }

    [Fact]
    public void RestartLoadsTheTrainingAfreshAndItsNarrationStartsAgain()
    {
        var rig = Start();
        rig.Loop.Frames(3 * 90);
        var before = rig.Narration;
        Assert.True(before.GetComponent<AudioSource>()!.isPlaying);

        rig.OpenMenu();
        rig.Select("Restart this training");
        rig.Tap(Key.Enter);

        Assert.False(rig.Menu.IsOpen);
        Assert.Equal("DoorDisinfection", rig.Loop.Engine.ActiveScene.Name);
        var after = rig.Narration;
        // A different sequencer object shows that the scene was loaded anew, not wound back.
        Assert.NotSame(before, after);
        Assert.False(after.GetComponent<AudioSource>()!.isPlaying);
        var restarted = rig.Loop.Now;
        Assert.True(rig.Loop.RunUntil(() => after.GetComponent<AudioSource>()!.isPlaying, 3));
        // The two-second wait before the first line is counted again from the restart, with some
        // room for the frames the tap took.
        Assert.InRange(rig.Loop.Now - restarted, 1.8, 2.3);
        Assert.Equal(before.indexChapter, after.indexChapter);
    }

    [Theory]
    [InlineData(true, "SceneMenu")]
    [InlineData(false, "Splash")]
    public void BackToTheMenuLoadsTheSceneMenuOrElseTheFirstSceneOfTheBuild(bool buildHasMenu, string expected)
    {
        var rig = Start();
        // Taking the menu's scene out of the build list leaves nothing to go back to, so the first
        // scene still listed is loaded, here Splash.
        if (!buildHasMenu) rig.Loop.Engine.Scenes.SetBuildList(rig.Loop.Engine.Scenes.BuildList.Where(s => s != PauseMenu.MenuScene).ToArray());
        rig.Loop.Frames(30);
        rig.OpenMenu();
        rig.Select("Back to the menu");
        rig.Tap(Key.Enter);
        rig.Loop.Frames(2);

        Assert.Equal(expected, rig.Loop.Engine.ActiveScene.Name);
        Assert.False(rig.Mode.Paused);
        Assert.Equal(1, rig.Loop.Engine.Time.TimeScale);
        // The menu's buttons take the mouse again: the pause menu gave it back.
        Assert.True(EventSystem.Of(rig.Loop.Engine).mouseEnabled);
        Assert.Empty(rig.Loop.Log.Errors);
    }

    [Fact]
    public void QuitAsksTheProgramToQuit()
    {
        var rig = Start();
        rig.Loop.Frames(10);
        rig.OpenMenu();
        rig.Select("Quit");
        // Selecting the row asks for nothing yet; Enter does.
        Assert.False(rig.Loop.Engine.QuitRequested);
        rig.Tap(Key.Enter);
        Assert.True(rig.Loop.Engine.QuitRequested);
    }

    [Fact]
    public void TheMouseClicksRowsWhereItLetsGoAndMovesASliderByItsTrackNotItsLabel()
    {
        var rig = Start();
        var screen = new Vector2(1280, 720);
        rig.Keys.SetScreenSize(screen);
        rig.Loop.Frames(10);
        rig.OpenMenu(settings: true);
        // Built from the same window size and number of rows as the open page, so its rectangles
        // are where the menu looks for the mouse.
        var layout = new PauseMenuLayout(screen, rig.Menu.Entries.Count);
        // The engine's mouse counts from the bottom of the window.
        void MoveTo(float x, float y)
        {
            rig.Keys.MoveMouse(new Vector2(x, screen.Y - y));
            rig.Loop.Frame();
        }
        // The frame after each change lets the menu see the button go down and come up separately.
        void Button(bool down)
        {
            if (down) rig.Keys.Press(MouseButton.Left);
            else rig.Keys.Release(MouseButton.Left);
            rig.Loop.Frame();
        }
        var s = rig.Mode.Settings;
        var volume = rig.Menu.IndexOf("Master volume");
        var row = layout.Rows[volume];
        var track = layout.Track(volume);
        var middle = row.Y + row.Height / 2;

        // 20 pixels into the row is on the label, left of the track: the row is hovered, but a
        // click there leaves the volume at 1.
        MoveTo(row.X + 20, middle);
        Assert.Equal(volume, rig.Menu.Hovered);
        Button(true);
        Button(false);
        Assert.Equal(1, s.MasterVolume);

        // A slider answers as soon as the button goes down: a quarter along the track gives 0.25.
        // Rows that are clicked, as below, wait for the release.
        MoveTo(track.X + track.Width * 0.25f, middle);
        Button(true);
        Assert.Equal(volume, rig.Menu.Pressed);
        Assert.Equal(0.25f, s.MasterVolume, 3);
        MoveTo(track.X + track.Width * 0.75f, middle + row.Height); // a drag may stray off the row
        Assert.Equal(0.75f, s.MasterVolume, 3);
        Assert.Equal(volume, rig.Menu.Selected);
        Button(false);
        Assert.Null(rig.Menu.Pressed);

        var invert = layout.Rows[rig.Menu.IndexOf("Invert look")];
        MoveTo(invert.X + invert.Width / 2, invert.Y + invert.Height / 2);
        Button(true);
        Assert.False(s.InvertLook); // not before it is let go
        Button(false);
        Assert.True(s.InvertLook);
        Button(true);
        MoveTo(invert.X + invert.Width / 2, invert.Y - layout.Scale * 200);
        Button(false);
        Assert.True(s.InvertLook); // let go elsewhere: no click

        var back = layout.Rows[rig.Menu.IndexOf("Back")];
        MoveTo(back.X + back.Width / 2, back.Y + back.Height / 2);
        Button(true);
        Button(false);
        Assert.Equal(PauseMenuPage.Main, rig.Menu.Page);
        Assert.True(rig.Menu.IsOpen);
    }

    [Fact]
    public void SettingsSurviveARestartOfTheProgram()
    {
        var dir = ProgramRunner.TempFolder();
        var first = Start(dataDir: dir);
        first.Loop.Frames(10);
        first.OpenMenu(settings: true);
        // No Select is needed, as the settings page opens on its first row. A tap is worth 5%, so
        // four take 100% to 80%.
        first.Tap(Key.LeftArrow, 4);          // master volume 100% → 80%
        first.Select("Reach");
        first.Tap(Key.RightArrow, 2);         // 0.90 m → 1.00 m
        first.Select("Invert look");
        first.Tap(Key.Enter);
        first.Select("Captions");
        first.Tap(Key.Enter);
        first.Select("Other hand held out");
        first.Tap(Key.LeftArrow, 2);          // 0.60 m → 0.50 m

        // Nothing closes the first program, so its changes must already be in the file when this
        // one reads it.
        var again = Start(dataDir: dir);
        var s = again.Mode.Settings;
        Assert.Equal(0.8f, s.MasterVolume, 3);
        Assert.Equal(1.0f, s.Reach, 3);
        Assert.Equal(0.5f, s.HoldOut, 3);
        Assert.True(s.InvertLook);
        Assert.False(s.Captions);
        // Guidance and the narration volume were left alone and must keep their defaults beside
        // the changed values.
        Assert.True(s.Guidance);
        Assert.Equal(1.0f, s.NarrationVolume, 3);
        Assert.Empty(again.Loop.Log.Warnings);
    }

    [Fact]
    public void ACorruptSettingsFileGivesTheDefaultsWithAWarningAndTheNextChangeWritesAGoodFile()
    {
        var dir = ProgramRunner.TempFolder();
        var file = Path.Combine(dir, "settings.json");
        // The closing brace is missing. The reach of 1 can be made out but must not be used: the
        // default is expected.
        File.WriteAllText(file, "{ \"Desktop_Reach\": 1");

        var rig = Start(dataDir: dir);
        var warning = Assert.Single(rig.Loop.Log.Warnings);
        Assert.Contains(file, warning.Text);
        Assert.Equal(DesktopSettings.DefaultReach, rig.Mode.Settings.Reach);
        Assert.Equal(1, rig.Mode.Settings.MasterVolume);

        rig.Loop.Frames(10);
        rig.OpenMenu(settings: true);
        rig.Select("Reach");
        rig.Tap(Key.LeftArrow);
        // One tap takes the default 0.90 m to 0.85 m, and a new start on the same folder must read
        // that back.
        Assert.Equal(0.85f, Start(dataDir: dir).Mode.Settings.Reach, 3);
    }

    [Fact]
    public void TheLookAndTheReachChangedInTheMenuAreWhatTheDesktopModeUsesAtOnce()
    {
        var rig = Start(scene: null);
        rig.Loop.Build(s =>
        {
            s.Node("Rig").With<XROrigin>().Child("Camera", c => c.With<TrackedPoseDriver>().With<Camera>());
        });
        rig.Loop.Frames(2);
        var head = rig.Loop.Node("Camera");
        // 1.2 m lies between the default reach of 0.9 m and the 1.3 m set later, so the same card
        // is first out of reach and then within it. The rig has run two frames before its head's
        // place is read.
        var at = head.Position + head.Forward * 1.2f;
        rig.Loop.Build(s => s.Node("Card").At(at).With<BoxCollider>(b => b.size = new Vector3(0.1f, 0.1f, 0.02f)).With<XRGrabInteractable>());
        rig.Loop.Frames(2);
        Assert.Equal("Card", rig.Mode.Aim?.Node.Name);
        Assert.False(rig.Mode.Aim!.Value.InReach, "1.2 m counted as in reach at 0.9 m");

        rig.OpenMenu(settings: true);
        rig.Select("Mouse sensitivity");
        rig.Tap(Key.RightArrow, 5);
        rig.Select("Invert look");
        rig.Tap(Key.Enter);
        var simulator = XRDeviceSimulator.Of(rig.Loop.Engine);
        // Five taps of a tenth make 1.5 times the default. The simulator is read with the menu
        // still open, so the change may not wait for Resume.
        Assert.Equal(1.5f * DesktopSettings.DefaultSensitivity, simulator.lookSensitivity, 4);
        Assert.True(simulator.invertLook);

        rig.Select("Reach");
        // Eight steps of 0.05 m take 0.90 m to 1.30 m.
        rig.Tap(Key.RightArrow, 8);
        Assert.Equal("1.30 m", rig.Menu.Entries[rig.Menu.Selected].ValueText);
        // The first Esc leaves the settings page, the second closes the menu.
        rig.Tap(Key.Escape, 2);
        rig.Loop.Frames(2);
        Assert.False(rig.Menu.IsOpen);
        Assert.True(rig.Mode.Aim is { InReach: true }, "the new reach was not used");
    }

    [Fact]
    public void TheVolumesScaleEveryVoiceAndTheNarrationVolumeTheNarratorsOnTop()
    {
        // Started without a scene so that the recording device is in place before the training
        // makes its first sound.
        var rig = Start(scene: null);
        var device = new RecordingSoundDevice();
        AudioSystem.Of(rig.Loop.Engine).Backend = new DeviceAudioBackend(device, rig.Loop.Engine.Log) { GainOf = new SoundLevels(rig.Loop.Engine, rig.Mode).GainOf };
        rig.Loop.Load("DoorDisinfection");
        // The samples are silent; only the volume given to the voice is compared. Looping keeps
        // that voice alive through the test.
        var hum = AudioClip.Create("hum", 1000, 1, 100, new float[1000]);
        rig.Loop.Build(s => s.Node("Fan").With<AudioSource>(a => { a.clip = hum; a.loop = true; a.spatialBlend = 0; }));
        rig.Loop.Get<AudioSource>("Fan").Play();
        rig.Loop.Frames(3 * 90);
        var line = rig.Narration.StepClip!;
        // Single fails if the clip has no voice or more than one, so a stopped sound cannot pass
        // as a quiet one.
        float Heard(AudioClip clip) => device.Voices.Values.Single(v => v.Clip == clip).Volume;
        var lineBefore = Heard(line);
        var humBefore = Heard(hum);
        Assert.True(lineBefore > 0.1f && humBefore > 0.1f);

        rig.OpenMenu(settings: true);
        rig.Select("Master volume");
        // Ten taps of 5% halve the volume, and the same is done to the narration below.
        rig.Tap(Key.LeftArrow, 10);
        rig.Select("Narration volume");
        rig.Tap(Key.LeftArrow, 10);
        Assert.Equal(0.5f, rig.Mode.Settings.MasterVolume, 3);
        Assert.Equal(0.5f, rig.Mode.Settings.NarrationVolume, 3);
        Assert.Equal(humBefore * 0.5f, Heard(hum), 3);
        // The narrator's line takes both halves, 0.5 × 0.5 = 0.25, while the hum takes only the
        // master's. Both are read while the menu is open.
        Assert.Equal(lineBefore * 0.25f, Heard(line), 3);
    }
}
