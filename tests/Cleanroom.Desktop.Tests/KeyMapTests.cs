/*
 * Checks that engine keys translate to raylib's window keys without gaps or clashes, and that the
 * help lists the keys the window answers itself. The first test walks the whole enum; the others
 * pin chosen pairs and labels.
 */
using Cleanroom.Platform.Input;
using Raylib_cs;

namespace Cleanroom.Desktop.Tests;

public sealed class KeyMapTests
{
    [Fact]
    public void EveryEngineKeyHasItsOwnWindowKey()
    {
        // Filed by window key, so a second engine key landing on the same one is found and both
        // are named in the message.
        var seen = new Dictionary<KeyboardKey, Key>();
        foreach (var key in Enum.GetValues<Key>())
        {
            if (key == Key.None) continue;
            var raylib = RaylibInputSource.ToRaylib(key);
            Assert.True(raylib != KeyboardKey.Null, $"{key} has no window key");
            Assert.False(seen.TryGetValue(raylib, out var other), $"{key} and {other} share {raylib}");
            seen[raylib] = key;
        }
    }

    [Theory]
    [InlineData(Key.A, KeyboardKey.A)]
    [InlineData(Key.Z, KeyboardKey.Z)]
    [InlineData(Key.Digit0, KeyboardKey.Zero)]
    [InlineData(Key.Digit9, KeyboardKey.Nine)]
    [InlineData(Key.F1, KeyboardKey.F1)]
    [InlineData(Key.F12, KeyboardKey.F12)]
    [InlineData(Key.UpArrow, KeyboardKey.Up)]
    [InlineData(Key.Quote, KeyboardKey.Apostrophe)]
    public void KeysMapByPosition(Key key, KeyboardKey expected) => Assert.Equal(expected, RaylibInputSource.ToRaylib(key));

    /// <summary>
    /// Single fails on a missing label and on one listed twice.
    /// </summary>
    [Theory]
    [InlineData("F1")]
    [InlineData("F3")]
    [InlineData("F11")]
    [InlineData("M")]
    [InlineData("Esc")]
    public void TheHelpListsEveryKeyTheWindowItselfAnswers(string key) =>
        Assert.Single(DesktopInput.WindowKeys, k => k.Keys == key);
}
