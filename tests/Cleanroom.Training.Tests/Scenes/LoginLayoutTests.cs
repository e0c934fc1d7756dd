/*
 * Loads the login scene headless in three window sizes and compares the screen rectangles of its
 * nodes with that of the on-screen keyboard. The window size is set before the scene loads, and
 * the keyboard must be open before anything is measured. Clicks on the name field and then on a
 * drawn key show that typing still reaches the field.
 */
using System.Numerics;
using Cleanroom.Platform;
using Cleanroom.Platform.Input;
using Cleanroom.Platform.UI;

namespace Cleanroom.Training.Tests.Scenes;

/// <summary>The login of the repository's content in windows of several sizes, with the on-screen keyboard open.</summary>
public sealed class LoginLayoutTests
{
    private static UiRect ScreenRect(SceneNode node)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        node.GetComponent<RectTransform>()!.GetWorldCorners(c);
        // Corners 0 and 2 are diagonally opposite, so their minimum and maximum span the rectangle
        // whichever of them is lower.
        var min = Vector3.Min(c[0], c[2]);
        var max = Vector3.Max(c[0], c[2]);
        return new UiRect(new Vector2(min.X, min.Y), new Vector2(max.X - min.X, max.Y - min.Y));
    }

    /// <summary>
    /// The comparisons are strict: rectangles that merely share an edge do not overlap.
    /// </summary>
    private static bool Overlap(UiRect a, UiRect b) => a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(900, 500)]
    [InlineData(1024, 576)]
    public void The_keyboard_leaves_the_name_field_and_the_login_button_uncovered_and_its_keys_type(int width, int height)
    {
        var loop = RepositoryContent.Loop();
        var input = InputSystem.Of(loop.Engine).Script;
        input.SetScreenSize(new Vector2(width, height));
        loop.Load("Login");
        loop.Frame();
        input.Press(Key.K);
        loop.Frames(2);
        var keyboard = VirtualKeyboard.Of(loop.Engine);
        Assert.True(keyboard.isOpen);

        var field = ScreenRect(loop.Node("/Canvas/ConnectImage/Name"));
        var button = ScreenRect(loop.Node("/Canvas/ConnectImage/Login"));
        var panel = ScreenRect(keyboard.Panel!);
        Assert.False(Overlap(field, panel), $"the keyboard {panel} covers the field {field}");
        Assert.False(Overlap(button, panel), $"the keyboard {panel} covers the button {button}");
        Assert.InRange(panel.XMin, 0, width);
        Assert.InRange(panel.XMax, 0, width);
        Assert.True(panel.YMin >= 0);

        // Its keys are still pressed where they are drawn.
        var a = ScreenRect(keyboard.KeyButton("a")!.Node);
        Assert.True(a.Width >= 20, $"the keys are {a.Width} pixels wide");
        // The pointer gets a frame on its target before each click. The text must end as exactly
        // "a", so the K pressed earlier may leave nothing in the field.
        input.MoveMouse(field.Center);
        loop.Frame();
        input.Press(MouseButton.Left).Release(MouseButton.Left);
        loop.Frames(2);
        input.MoveMouse(a.Center);
        loop.Frame();
        input.Press(MouseButton.Left).Release(MouseButton.Left);
        loop.Frames(2);
        Assert.Equal("a", loop.Get<InputField>("/Canvas/ConnectImage/Name").text);
    }
}
