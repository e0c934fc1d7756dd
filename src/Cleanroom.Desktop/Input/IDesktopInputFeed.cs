namespace Cleanroom.Desktop;

/// <summary>
/// Something the window's keyboard and mouse drive each frame (the XR device simulator, for one),
/// with the key map it shows in the F1 help overlay.
/// </summary>
public interface IDesktopInputFeed
{
    /// <summary>Called in the frame's input step, after the window has polled its devices.</summary>
    void Feed(DesktopInput input);

    IReadOnlyList<KeyHelp> KeyMap { get; }

    /// <summary>The heading its keys stand under in the help.</summary>
    string Heading { get; }
}
