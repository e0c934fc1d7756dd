namespace Cleanroom.Platform.Input;

/// <summary>
/// Feeds input to the engine: the desktop program's keyboard and mouse, a device simulator, or a
/// test script. Each frame, before anything reads input, every source is asked in turn to write
/// what changed into the frame (a later source sees what earlier ones wrote). A source reports every
/// press and release since its last poll, in order: a key pressed and released in between is set
/// down and then up, and counts as going down in this frame and up in the next.
/// </summary>
public interface IInputSource
{
    void Poll(InputFrame frame);
}
