/*
 * Draws small scenes in a real window and checks the pixels that come back, for screen and world
 * canvases, the help overlay and the capture of the mouse. Each test passes its body to the shared
 * window's Run, builds a scene through the loop, calls Draw and samples the shot, or reads the
 * input state after it. Canvas positions count from the middle with y upwards, while shot rows
 * count from the top, so the expected places assume a window of 320 by 180. A test that resizes
 * the window has to put the size back for the others.
 */
using System.Numerics;
using Cleanroom.Platform;
using Cleanroom.Platform.Input;
using Cleanroom.Platform.Rendering;
using Cleanroom.Platform.UI;
using Cleanroom.Platform.XR;

namespace Cleanroom.Desktop.Tests;

/// <summary>
/// xUnit hands the collection's one RenderWindow to the constructor and runs the tests of a
/// collection one after another, so no two of them draw in it at once.
/// </summary>
[Collection(RenderWindowCollection.Name)]
public sealed class CanvasRenderTests
{
    private readonly RenderWindow window;

    public CanvasRenderTests(RenderWindow window)
    {
        this.window = window;
    }

    /// <summary>
    /// Places a node by its centre, measured from its parent's centre: (-80, 0, 160, 180) covers x
    /// 0 to 160 over the full height, the left half of the window. The builder is returned so that
    /// graphics and children can be chained on.
    /// </summary>
    private static NodeBuilder Rect(NodeBuilder node, float x, float y, float w, float h) =>
        node.With<RectTransform>(r =>
        {
            r.anchoredPosition = new Vector2(x, y);
            r.sizeDelta = new Vector2(w, h);
        });

    /// <summary>
    /// Stands at z 5 looking towards negative z, so a larger z is nearer to it. The clear colour of
    /// 0.8 reads back as 204, which the checks for bare background rely on.
    /// </summary>
    private static void Camera(SceneBuilder s) =>
        s.Node("Camera").Tagged("MainCamera").At(0, 0, 5)
            .With<Camera>(c => { c.clearFlags = CameraClearFlags.SolidColor; c.backgroundColor = new Vector4(0.8f, 0.8f, 0.8f, 1); });

    /// <summary>
    /// The unlit material keeps the given colour as it is, so a pixel can be compared with it
    /// without any lights in the scene.
    /// </summary>
    private static void Box(SceneBuilder s, string name, Vector3 at, float size, Vector4 colour) =>
        s.Node(name).At(at).Scaled(new Vector3(size))
            .With<MeshFilter>(f => f.primitive = PrimitiveType.Box)
            .With<MeshRenderer>(r => r.sharedMaterial = new Material("Unlit/Color") { color = colour });

    /// <summary>
    /// Counts the matching pixels in columns x0 up to but not including x1 and rows y0 up to but
    /// not including y1, the rows running down from the top.
    /// </summary>
    private static int Count(Pixels shot, int x0, int x1, int y0, int y1, Func<(byte R, byte G, byte B), bool> match)
    {
        var n = 0;
        for (var x = x0; x < x1; x++)
            for (var y = y0; y < y1; y++)
                if (match(shot.At(x, y))) n++;
        return n;
    }

    [WindowFact]
    public void ScreenCanvasesLieOverTheViewAndOutsideItsColourFilter()
    {
        window.Run(() =>
        {
            using var scene = new RenderScene(RenderScene.RepositoryContent);
            // The pixel counts for the text depend on the font, so a default font of another kind
            // is reported here and not as a puzzling count further down.
            Assert.True(scene.Fonts.Default.IsTrueType);
            var profile = new VolumeProfile();
            // A black filter turns whatever it touches black, so a panel that still reads red must
            // have been drawn after it.
            profile.Add<ColorAdjustments>().colorFilter.Override(new Vector4(0, 0, 0, 1));
            scene.Loop.Build(s =>
            {
                Camera(s);
                s.Node("Dark").With<Volume>(v => v.sharedProfile = profile);
                var hud = s.Node("Hud").With<Canvas>();
                hud.Child("Panel", n => Rect(n, -80, 0, 160, 180).With<Image>(i => i.color = new Vector4(1, 0, 0, 1)));
                hud.Child("Label", n => Rect(n, 80, 0, 160, 60).With<Text>(t =>
                {
                    t.text = "WWW";
                    t.fontSize = 40;
                    t.alignment = TextAnchor.MiddleCenter;
                    t.color = new Vector4(1, 1, 1, 1);
                }));
            });
            var shot = scene.Draw();
            // The panel keeps its red on the left although the view behind is filtered to black.
            Assert.True(Pixels.Near(shot.AtFraction(0.25, 0.75), (255, 0, 0), 3), $"panel is {shot.AtFraction(0.25, 0.75)}");
            // The point is x 240, row 162: right of the panel and below the label, whose rows are
            // 60 to 120. The light grey background must show there as black, which proves that the
            // filter was at work.
            Assert.True(Pixels.Near(shot.AtFraction(0.75, 0.9), (0, 0, 0), 3), $"view is {shot.AtFraction(0.75, 0.9)}");
            // The text stands in the middle of its rectangle on the right, and nowhere else there.
            Assert.True(Count(shot, 200, 280, 75, 105, p => p.R > 200 && p.G > 200) > 100, "no text in the middle of the right half");
            // These rows start where the label's rectangle ends, so a bright pixel here is stray
            // text. The columns start 5 pixels right of the panel's edge at 160 to keep its red
            // out.
            Assert.Equal(0, Count(shot, 165, 320, 120, 180, p => p.R > 60));
        });
    }

    [WindowFact]
    public void AnImageAfterATextShowsItsSpritesPicture()
    {
        window.Run(() =>
        {
            using var scene = new RenderScene(RenderScene.RepositoryContent);
            // Two pixels: red on the left, blue on the right.
            var picture = new Texture2D(2, 1, [255, 0, 0, 255, 0, 0, 255, 255]);
            scene.Loop.Build(s =>
            {
                Camera(s);
                var hud = s.Node("Hud").With<Canvas>();
                // The label has to come before the picture: the case under test is an image drawn
                // straight after text, which must use its own texture and not the font's.
                hud.Child("Label", n => Rect(n, 0, 60, 160, 40).With<Text>(t => t.text = "Above"));
                // x 60 to 260, rows 80 to 160 from the top; the two pixels' centres fall at x 110 and 210.
                hud.Child("Picture", n => Rect(n, 0, -30, 200, 80).With<Image>(i => i.sprite = Sprite.Create(picture)));
            });
            var shot = scene.Draw();
            Assert.True(Pixels.Near(shot.At(110, 120), (255, 0, 0), 12), $"left of the picture is {shot.At(110, 120)}");
            Assert.True(Pixels.Near(shot.At(210, 120), (0, 0, 255), 12), $"right of the picture is {shot.At(210, 120)}");
        });
    }

    [WindowFact]
    public void APictureAfterAPlainPanelOnAWorldCanvasShowsItsPicture()
    {
        window.Run(() =>
        {
            using var scene = new RenderScene();
            var log = new Log();
            var file = Path.Combine(RenderScene.RepositoryContent, "images", "quiz", "box-checked.png");
            var sprite = Sprite.Load(file, "images/quiz/box-checked.png", log);
            scene.Loop.Build(s =>
            {
                Camera(s);
                s.Node("Sign").With<Canvas>(c => { c.renderMode = RenderMode.WorldSpace; c.worldSize = new Vector2(2, 1); })
                    .Child("Entry", e => Rect(e, 0, 0, 1600, 600).With<Image>(i => i.color = new Vector4(0.9f, 0.95f, 0.96f, 1))
                        .Child("Face", n => Rect(n, 0, 0, 400, 400).With<Image>(i => i.sprite = sprite)));
            });
            var shot = scene.Draw();
            // The quiz's check box, on its answer's plain panel: green with a white tick.
            var green = 0;
            // Searches the 60 by 60 pixels in the middle. Green must exceed red by more than 40:
            // the panel's own tint differs by only about 13 (0.95 against 0.9 of 255) and white or
            // grey by nothing, so just the check box counts.
            for (var x = shot.Width / 2 - 30; x < shot.Width / 2 + 30; x++)
                for (var y = shot.Height / 2 - 30; y < shot.Height / 2 + 30; y++)
                    if (shot.At(x, y).G > shot.At(x, y).R + 40) green++;
            Assert.True(green > 50, $"{green} green pixels; the middle is {shot.AtFraction(0.5, 0.5)}");
        });
    }

    [WindowFact]
    public void WorldCanvasesStandInTheSceneInFrontOfWhatIsBehindThem()
    {
        window.Run(() =>
        {
            using var scene = new RenderScene();
            scene.Loop.Build(s =>
            {
                Camera(s);
                s.Node("Sign").With<Canvas>(c => { c.renderMode = RenderMode.WorldSpace; c.worldSize = new Vector2(2, 1); })
                    .Child("Face", n => Rect(n, 0, 0, 2000, 1000).With<Image>(i => i.color = new Vector4(0, 0, 1, 1)));
                // Screen offset goes with x over distance from the camera. This box is 3 away, and
                // 0.5 / 3 puts it at 0.581 of the width; the one behind is 7 away, and -0.5 / 7
                // puts it at 0.465, inside the sign's outline, so only depth decides which colour
                // shows.
                Box(s, "Before", new Vector3(0.5f, 0, 2), 0.3f, new Vector4(1, 0, 0, 1));
                Box(s, "Behind", new Vector3(-0.5f, 0, -2), 0.6f, new Vector4(0, 1, 0, 1));
            });
            var shot = scene.Draw();
            Assert.True(Pixels.Near(shot.AtFraction(0.5, 0.5), (0, 0, 255), 3), $"sign is {shot.AtFraction(0.5, 0.5)}");
            Assert.True(Pixels.Near(shot.AtFraction(0.5, 0.3), (204, 204, 204), 3), $"above the sign is {shot.AtFraction(0.5, 0.3)}");
            Assert.True(Pixels.Near(shot.AtFraction(0.581, 0.5), (255, 0, 0), 3), $"the box in front is {shot.AtFraction(0.581, 0.5)}");
            Assert.True(Pixels.Near(shot.AtFraction(0.465, 0.5), (0, 0, 255), 3), $"the box behind shows as {shot.AtFraction(0.465, 0.5)}");

            // Seen from behind, the panel still shows.
            scene.Loop.Node("Camera").LocalPosition = new Vector3(0, 0, -5);
            // Without the half turn the camera would look away from the sign, since it now stands
            // on the other side.
            scene.Loop.Node("Camera").LocalRotation = MathUtil.FromEulerDegrees(0, 180, 0);
            // From this side the green box is in front of the sign, so it is taken out of the
            // view.
            scene.Loop.Node("Behind").SetActive(false);
            Assert.True(Pixels.Near(scene.Draw().AtFraction(0.5, 0.5), (0, 0, 255), 3));
        });
    }

    /// <summary>
    /// A feed with a known, minimal key map that also counts its calls, so the test can measure
    /// what one feed adds to the help panel.
    /// </summary>
    private sealed class SimulatorKeys : IDesktopInputFeed
    {
        public int Fed;

        public void Feed(DesktopInput input) => Fed++;

        /// <summary>
        /// Range(1, 1) yields a single entry, Key1 with action 1. More entries would make the panel
        /// taller, and the low window at the end of the test would have to fit them too.
        /// </summary>
        public IReadOnlyList<KeyHelp> KeyMap { get; } = Enumerable.Range(1, 1).Select(i => new KeyHelp($"Key{i}", $"action {i}")).ToArray();

        public string Heading => "Test keys";
    }

    [WindowFact]
    public void TheHelpOverlayListsTheWindowKeysAndTheKeyMapOfEachFeed()
    {
        window.Run(() =>
        {
            using var scene = new RenderScene(RenderScene.RepositoryContent);
            scene.Loop.Build(Camera);
            // The dark panel's height over the light background, down the middle of the window.
            int PanelRows(Pixels shot)
            {
                // Minus one means no dark row yet. The result spans the first to the last dark
                // row, so light text crossing the column in between does not shorten it: dark rows
                // from 100 to 219 give 120, and none gives 0.
                int top = -1, bottom = -1;
                for (var y = 0; y < shot.Height; y++)
                {
                    if (shot.At(shot.Width / 2, y).R >= 60) continue;
                    if (top < 0) top = y;
                    bottom = y;
                }
                return top < 0 ? 0 : bottom - top + 1;
            }
            // Tall enough for the whole help at full size.
            RenderWindow.Resize(RenderWindow.Width, 480);
            try
            {
                scene.Draw();
                Assert.Equal(0, PanelRows(scene.Draw()));
                scene.Input.HelpVisible = true;
                var windowKeysOnly = PanelRows(scene.Draw());
                Assert.True(windowKeysOnly > 60, $"the help panel is {windowKeysOnly} rows high");

                var feed = new SimulatorKeys();
                scene.Input.AddFeed(feed);
                var withFeed = PanelRows(scene.Draw());
                Assert.True(withFeed >= windowKeysOnly + 20, $"one more line took {withFeed - windowKeysOnly} rows");
                // The feed was added after the earlier frames and one frame has been drawn since,
                // so it must have been asked once.
                Assert.Equal(1, feed.Fed);
            }
            finally
            {
                // The other tests share this window and sample fixed positions, so the usual size
                // returns even when a check above fails.
                RenderWindow.Resize(RenderWindow.Width, RenderWindow.Height);
                scene.Draw();
            }
            // In a window too low for it, the help is drawn smaller and fits.
            var fitted = PanelRows(scene.Draw());
            // The help is still on, with the feed's line in it: it must stay visible and leave at
            // least 8 rows of the window free.
            Assert.InRange(fitted, 60, RenderWindow.Height - 8);
        });
    }

    [WindowFact]
    public void TheWindowHidesTheCursorWhileTheDesktopModeHoldsTheMouse()
    {
        window.Run(() =>
        {
            using var scene = new RenderScene();
            var mode = scene.Loop.Engine.AddSystem(new DesktopMode());
            scene.Input.AddFeed(new DesktopModeFeed(mode));
            scene.Loop.Build(s =>
            {
                s.Node("Rig").With<XROrigin>().Child("Camera", c => c.With<TrackedPoseDriver>().With<Camera>());
                // The menu covers the left half, so the click at x 80 lands on it and the later
                // one at x 240 misses it.
                s.Node("Hud").With<Canvas>().Child("Menu", n => Rect(n, -80, 0, 160, 180).With<Image>());
            });
            var keys = InputSystem.Of(scene.Loop.Engine).Script;
            scene.Draw();

            // On the menu the click is the interface's: the pointer stays free.
            keys.MoveMouse(new Vector2(80, 90)).Press(MouseButton.Left);
            scene.Draw();
            scene.Draw();
            Assert.False(scene.Input.MouseCaptured);

            // The button goes up for a frame first, so that the next press is a new click and not
            // the menu's click dragged off it.
            keys.Release(MouseButton.Left);
            scene.Draw();
            keys.MoveMouse(new Vector2(240, 90)).Press(MouseButton.Left);
            scene.Draw();
            scene.Draw();
            // The mode's own state and the window's are checked apart, which shows whether a
            // failure lies in taking the mouse or in passing that on.
            Assert.True(mode.Captured);
            Assert.True(scene.Input.MouseCaptured);

            keys.Release(MouseButton.Left).Press(Key.Escape);
            scene.Draw();
            scene.Draw();
            // Escape must both pause the mode and give the pointer back.
            Assert.True(mode.Paused);
            Assert.False(scene.Input.MouseCaptured);
        });
    }
}
