/*
 * Draws a small scene and reads the picture's corners to check what text is on it: the training's
 * title at the left from the start, and the developer's overlay at the right only after F3. The
 * key goes in through scripted input, a Draw lets it take effect, and then both the input's flag
 * and the pixels are compared.
 */
using System.Numerics;
using Cleanroom.Platform;
using Cleanroom.Platform.Input;
using Cleanroom.Platform.Rendering;

namespace Cleanroom.Desktop.Tests;

[Collection(RenderWindowCollection.Name)]
public sealed class OverlayTests
{
    private readonly RenderWindow window;

    public OverlayTests(RenderWindow window)
    {
        this.window = window;
    }

    /// <summary>
    /// The upper bounds are left out, so the full width can be passed as x1 without reading past
    /// the picture.
    /// </summary>
    private static int Count(Pixels shot, int x0, int x1, int y0, int y1, Func<(byte R, byte G, byte B), bool> test)
    {
        var n = 0;
        for (var x = x0; x < x1; x++)
            for (var y = y0; y < y1; y++)
                if (test(shot.At(x, y))) n++;
        return n;
    }

    [WindowFact]
    public void TheTraineeSeesTheTrainingsTitleAndF3ShowsTheDevelopersOverlayWithTheDrawCalls()
    {
        window.Run(() =>
        {
            using var scene = new RenderScene();
            var grey = new Material("Unlit/Color") { color = new Vector4(0.3f, 0.3f, 0.3f, 1) };
            scene.Loop.Build(s =>
            {
                s.Node("Eye").Tagged(Platform.Rendering.Camera.MainCameraTag).At(0, 0, 5)
                    .With<Camera>(c => { c.clearFlags = CameraClearFlags.SolidColor; c.backgroundColor = new Vector4(0, 0, 0, 1); });
                // The boxes stand at x -1, 0 and 1, below the middle and away from the corners
                // that are counted. They are the three draw calls expected later.
                for (var i = 0; i < 3; i++)
                    s.Node("Box" + i).At(i - 1, -0.8f, 0).Scaled(new Vector3(0.3f))
                        .With<MeshFilter>(f => f.primitive = PrimitiveType.Box).With<MeshRenderer>(r => r.sharedMaterial = grey);
                s.Node("Narration").With<StatusHintLine>(l => l.title = "Door disinfection");
            });
            // The two tests exclude each other, since Green wants red below 190 and blue below
            // 200. The boxes' grey, about 77, passes neither.
            bool White((byte R, byte G, byte B) p) => p.R > 180 && p.G > 180 && p.B > 180;
            bool Green((byte R, byte G, byte B) p) => p.G > 200 && p.R < 190 && p.B < 200;
            var right = RenderWindow.Width / 2;

            var shot = scene.Draw();
            Assert.True(Count(shot, 6, 120, 6, 34, White) > 20, "no title in the top-left corner");
            Assert.Equal(0, Count(shot, right, RenderWindow.Width, 0, 100, Green));
            // The title is on this same picture, yet the count is that of the boxes alone.
            Assert.Equal(3, scene.Renderer.DrawCalls);

            InputSystem.Of(scene.Loop.Engine).Script.Press(Key.F3);
            shot = scene.Draw();
            Assert.True(scene.Input.DeveloperVisible);
            Assert.True(Count(shot, right, RenderWindow.Width, 0, 100, Green) > 40, "no developer overlay in the top-right corner");
            // The lines are asked for with fixed numbers, so they do not hang on the machine's
            // speed: 1/90 s reads as 11.1 ms.
            Assert.Equal(["scene " + scene.Loop.Engine.ActiveScene.Name, "90 fps", "frame 11.1 ms", "3 draw calls"],
                DeveloperOverlay.Lines(scene.Loop.Engine, 90, 1 / 90f, scene.Renderer.DrawCalls));

            // F3 must be seen up before the second press can count as a new one and hide the
            // overlay.
            InputSystem.Of(scene.Loop.Engine).Script.Release(Key.F3);
            scene.Draw();
            InputSystem.Of(scene.Loop.Engine).Script.Press(Key.F3);
            shot = scene.Draw();
            Assert.False(scene.Input.DeveloperVisible);
            Assert.Equal(0, Count(shot, right, RenderWindow.Width, 0, 100, Green));
        });
    }
}
