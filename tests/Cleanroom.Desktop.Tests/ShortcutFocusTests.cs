/*
 * Checks which keys still act as desktop shortcuts while an input field has the focus. Each key is
 * first pressed without focus, where it must act, and then again with the field active, where the
 * listed keys that type must not.
 */
using Cleanroom.Platform;
using Cleanroom.Platform.Input;
using Cleanroom.Platform.UI;

namespace Cleanroom.Desktop.Tests;

public sealed class ShortcutFocusTests
{
    [Theory]
    [InlineData(Key.M, false)]
    [InlineData(Key.H, false)]
    [InlineData(Key.Digit1, false)]
    [InlineData(Key.Space, false)]
    [InlineData(Key.F1, true)]
    [InlineData(Key.F3, true)]
    [InlineData(Key.F11, true)]
    [InlineData(Key.Escape, true)]
    public void KeysThatTypeAreNoShortcutsWhileATextFieldHasTheFocus(Key key, bool actsInTheField)
    {
        var loop = new HeadlessLoop(frameTime: 0.01f);
        loop.Build(s => s.Node("Canvas").With<Canvas>().Child("Name", n => n.With<InputField>()));
        var input = InputSystem.Of(loop.Engine).Script;
        loop.Frame();

        input.Press(key);
        loop.Frame();
        Assert.True(DesktopInput.ShortcutDown(loop.Engine, key), "out of a field every shortcut acts");
        // Released for a frame, so that the second press counts as a new one.
        input.Release(key);
        loop.Frame();

        loop.Get<InputField>("Name").ActivateInputField();
        input.Press(key);
        loop.Frame();
        Assert.Equal(actsInTheField, DesktopInput.ShortcutDown(loop.Engine, key));
    }
}
