/*
 * Draws the login at 900×500 with the on-screen keyboard open and checks twice that the name field
 * and the button stay in sight: first by the rectangles of the layout, then by the colours in the
 * picture. The window is shared with the other tests of the collection, so the work runs through
 * its Run method and the size is put back at the end.
 */
using System.Numerics;
using Cleanroom.Platform;
using Cleanroom.Platform.Input;
using Cleanroom.Platform.UI;

namespace Cleanroom.Desktop.Tests;

/// <summary>The repository's login drawn in a 900×500 window with the on-screen keyboard open.</summary>
[Collection(RenderWindowCollection.Name)]
public sealed class LoginKeyboardWindowTests
{
    private readonly RenderWindow window;

    public LoginKeyboardWindowTests(RenderWindow window)
    {
        this.window = window;
    }

    /// <summary>
    /// Corners 0 and 2 lie diagonally, so their minima and maxima span the rectangle. The rows are
    /// flipped: at height 500, a node from 40 to 100 above the bottom gives rows 400 to 460.
    /// </summary>
    private static (int X0, int Y0, int X1, int Y1) PixelRect(SceneNode node, int screenHeight)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        node.GetComponent<RectTransform>()!.GetWorldCorners(c);
        // Screen canvases use pixels from the bottom; the picture's rows run from the top.
        return ((int)MathF.Min(c[0].X, c[2].X), screenHeight - (int)MathF.Max(c[0].Y, c[2].Y), (int)MathF.Max(c[0].X, c[2].X), screenHeight - (int)MathF.Min(c[0].Y, c[2].Y));
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: a field
    /// ending at row 140 is clear of a keyboard starting there.
    /// </summary>
    private static bool Overlap((int X0, int Y0, int X1, int Y1) a, (int X0, int Y0, int X1, int Y1) b) =>
        a.X0 < b.X1 && b.X0 < a.X1 && a.Y0 < b.Y1 && b.Y0 < a.Y1;

    [WindowFact]
    public void AtNineHundredByFiveHundredTheKeyboardLeavesTheFieldAndTheButtonInSight()
    {
        window.Run(() =>
        {
            const int width = 900, height = 500;
            RenderWindow.Resize(width, height);
            try
            {
                using var scene = new RenderScene(RenderScene.RepositoryContent);
                ContentLibrary.Attach(scene.Loop.Engine, RenderScene.RepositoryContent, [typeof(Engine).Assembly, typeof(Cleanroom.Player.LoginManagerSP).Assembly]);
                scene.Draw();
                scene.Loop.Load("Login");
                scene.Draw();
                // Press and release are followed by their own Draw, so the key is seen down before
                // it goes up.
                InputSystem.Of(scene.Loop.Engine).Script.Press(Key.K);
                scene.Draw();
                InputSystem.Of(scene.Loop.Engine).Script.Release(Key.K);
                scene.Draw();
                var shot = scene.Draw();
                // The rectangles below are flipped with this height, so the picture must really
                // have it.
                Assert.Equal((width, height), (shot.Width, shot.Height));

                var keyboard = VirtualKeyboard.Of(scene.Loop.Engine);
                Assert.True(keyboard.isOpen);
                var panel = PixelRect(keyboard.Panel!, height);
                var field = PixelRect(scene.Loop.Node("/Canvas/ConnectImage/Name"), height);
                var button = PixelRect(scene.Loop.Node("/Canvas/ConnectImage/Login"), height);
                Assert.False(Overlap(panel, field), $"the keyboard {panel} covers the field {field}");
                Assert.False(Overlap(panel, button), $"the keyboard {panel} covers the button {button}");
                // And what is drawn there is the field's white and the button's blue, not keys.
                var f = shot.At((field.X0 + field.X1) / 2, (field.Y0 + field.Y1) / 2);
                Assert.True(f.R > 220 && f.G > 220 && f.B > 220, $"the field's middle is {f}");
                var b = shot.At(button.X0 + 8, (button.Y0 + button.Y1) / 2);
                Assert.True(b.B > b.R + 60, $"the button's edge is {b}");
                var k = shot.At(panel.X0 + 3, panel.Y1 - 3);
                Assert.True(k.R < 60 && k.G < 60, $"the keyboard's corner is {k}");
            }
            finally
            {
                // Runs after a failed check too, or later tests would draw at 900×500.
                RenderWindow.Resize(RenderWindow.Width, RenderWindow.Height);
            }
        });
    }
}
