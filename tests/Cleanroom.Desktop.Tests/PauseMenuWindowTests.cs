using System.Numerics;
using Cleanroom.Platform.Input;
using Cleanroom.Platform.Rendering;
using Cleanroom.Platform.XR;
using Raylib_cs;
using MouseButton = Cleanroom.Platform.Input.MouseButton;

namespace Cleanroom.Desktop.Tests;

/// <summary>The pause menu as the window draws it: over the door training, and its rows under the mouse.</summary>
[Collection(RenderWindowCollection.Name)]
public sealed class PauseMenuWindowTests
{
    private readonly RenderWindow window;

    public PauseMenuWindowTests(RenderWindow window)
    {
        this.window = window;
    }

    private static Pixels ShootMenu(string page) =>
        TrainingWindowTests.Shoot("DoorDisinfection", 3.0, new Dictionary<string, string?> { [PauseMenu.ScreenshotVariable] = page });

    private static (int X, int Y) Inside(Rectangle r, double fx, double fy) => ((int)(r.X + r.Width * fx), (int)(r.Y + r.Height * fy));

    private static int CountIn(Pixels shot, Rectangle r, Func<(byte R, byte G, byte B), bool> where) =>
        TrainingWindowTests.Count(shot, r.X / shot.Width, r.Y / shot.Height, (r.X + r.Width) / shot.Width, (r.Y + r.Height) / shot.Height, where);

    private static bool Near((byte R, byte G, byte B) p, Color c, int tolerance) => Pixels.Near(p, (c.R, c.G, c.B), tolerance);

    [WindowFact]
    public void ThePauseMenuShowsItsPanelWithTheFiveChoicesOverTheDimmedTraining()
    {
        var shot = ShootMenu("pause");
        var layout = new PauseMenuLayout(new Vector2(shot.Width, shot.Height), 5);

        var (px, py) = Inside(layout.Panel, 0.02, 0.5);
        Assert.True(Near(shot.At(px, py), PauseMenuOverlay.PanelColour, 16), $"the panel's edge is {shot.At(px, py)}");
        Assert.True(CountIn(shot, layout.Title, p => p.R > 220 && p.G > 220 && p.B > 220) > 60, "no title on the panel");
        for (var i = 0; i < 5; i++)
        {
            var (x, y) = Inside(layout.Rows[i], 0.08, 0.5);
            var p = shot.At(x, y);
            Assert.True(Near(p, PauseMenuOverlay.RowColour, 12) || Near(p, PauseMenuOverlay.HoverColour, 12), $"row {i} is {p}");
            Assert.True(CountIn(shot, layout.Rows[i], q => q.R > 200 && q.G > 200 && q.B > 200) > 5, $"row {i} has no label");
        }
        // The keyboard's choice starts on Resume.
        var outline = layout.Rows[0] with { Height = 4 * layout.Scale };
        Assert.True(CountIn(shot, outline, p => Pixels.Near(p, (255, 230, 140), 40)) > 40, "Resume is not outlined");
        // Around the panel the lit room is dimmed.
        Assert.True(TrainingWindowTests.Count(shot, 0, 0.2, 0.25, 0.9, p => p.R > 140) < 50, "the scene around the menu is not dimmed");
    }

    [WindowFact]
    public void TheSettingsPageShowsSlidersWithTheirValuesAndSwitches()
    {
        var shot = ShootMenu("settings");
        var layout = new PauseMenuLayout(new Vector2(shot.Width, shot.Height), 10);
        bool IsFill((byte R, byte G, byte B) p) => Near(p, PauseMenuOverlay.Fill, 24);

        // Both volumes stand at 100%: their tracks are filled to the end; the reach (0.90 m of 0.5 to 1.5) not quite halfway.
        Assert.True(CountIn(shot, layout.Track(0), IsFill) > 20, "the master volume's track is not filled");
        Assert.True(CountIn(shot, layout.Track(1), IsFill) > 20, "the narration volume's track is not filled");
        var reach = layout.Track(4);
        Assert.True(CountIn(shot, reach with { Width = reach.Width * 0.3f }, IsFill) > 5, "the reach's track is empty");
        Assert.True(CountIn(shot, reach with { X = reach.X + reach.Width * 0.6f, Width = reach.Width * 0.4f }, IsFill) == 0, "the reach's track is filled past 0.90 m");
        // The other hand held out 0.60 m (of 0.45 to 0.85): a little over a third.
        var holdOut = layout.Track(5);
        Assert.True(CountIn(shot, holdOut with { Width = holdOut.Width * 0.25f }, IsFill) > 5, "the held-out hand's track is empty");
        Assert.True(CountIn(shot, holdOut with { X = holdOut.X + holdOut.Width * 0.5f, Width = holdOut.Width * 0.5f }, IsFill) == 0, "the held-out hand's track is filled past 0.60 m");
        // Captions and guidance are on (filled switches), invert look and fullscreen off.
        Assert.True(CountIn(shot, layout.Switch(6), IsFill) > 20, "captions do not show on");
        Assert.True(CountIn(shot, layout.Switch(7), IsFill) > 20, "guidance does not show on");
        Assert.True(CountIn(shot, layout.Switch(3), IsFill) == 0, "invert look shows on");
        Assert.True(CountIn(shot, layout.Switch(8), IsFill) == 0, "fullscreen shows on");
        // The value texts at the right end of the sliders.
        var value = layout.Rows[0] with { X = layout.Rows[0].X + layout.Rows[0].Width - PauseMenuLayout.ValueWidth * layout.Scale, Width = PauseMenuLayout.ValueWidth * layout.Scale };
        Assert.True(CountIn(shot, value, p => p.R > 220 && p.G > 220 && p.B > 220) > 15, "no value beside the master volume");
    }

    [WindowFact]
    public void ARowIsLighterUnderTheMouseDarkerWhilePressedAndActsWhenLetGo()
    {
        window.Run(() =>
        {
            using var scene = new RenderScene(RenderScene.RepositoryContent);
            var engine = scene.Loop.Engine;
            var mode = engine.AddSystem(new DesktopMode());
            var menu = PauseMenu.Install(engine, mode);
            scene.Loop.Build(s => s.Node("Rig").With<XROrigin>().Child("Camera", c => c.With<TrackedPoseDriver>().With<Camera>()));
            var keys = InputSystem.Of(engine).Script;
            scene.Draw();
            keys.Press(Key.Escape);
            scene.Draw();
            keys.Release(Key.Escape);
            Assert.True(menu.IsOpen);

            var layout = new PauseMenuLayout(new Vector2(RenderWindow.Width, RenderWindow.Height), menu.Entries.Count);
            var settingsRow = menu.IndexOf("Settings");
            var row = layout.Rows[settingsRow];
            // The engine's mouse counts from the bottom of the window.
            var over = new Vector2(row.X + row.Width * 0.5f, RenderWindow.Height - (row.Y + row.Height * 0.5f));
            (byte R, byte G, byte B) Colour(Pixels shot, int i) => shot.At((int)(layout.Rows[i].X + layout.Rows[i].Width * 0.08f), (int)(layout.Rows[i].Y + layout.Rows[i].Height * 0.5f));

            scene.Draw();
            keys.MoveMouse(over);
            var hovered = scene.Draw();
            Assert.True(Near(Colour(hovered, settingsRow), PauseMenuOverlay.HoverColour, 8), $"the row under the mouse is {Colour(hovered, settingsRow)}");
            Assert.True(Near(Colour(hovered, settingsRow + 1), PauseMenuOverlay.RowColour, 8), $"the row below is {Colour(hovered, settingsRow + 1)}");
            Assert.Equal(settingsRow, menu.Selected);

            keys.MoveMouse(over).Press(MouseButton.Left);
            var pressed = scene.Draw();
            Assert.True(Near(Colour(pressed, settingsRow), PauseMenuOverlay.PressedColour, 8), $"the pressed row is {Colour(pressed, settingsRow)}");
            Assert.Equal(PauseMenuPage.Main, menu.Page);

            keys.MoveMouse(over).Release(MouseButton.Left);
            scene.Draw();
            Assert.Equal(PauseMenuPage.Settings, menu.Page);
            Assert.True(menu.IsOpen);
        });
    }
}
