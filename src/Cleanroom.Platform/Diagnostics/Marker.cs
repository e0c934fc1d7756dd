namespace Cleanroom.Platform;

/// <summary>
/// For content authors: a bound call to <see cref="Say"/> writes its text to the log, so that a
/// run shows when and in which order the calls of an event list fired.
/// </summary>
public sealed class Marker : Behaviour
{
    public void Say(string text) => Log.Info(text, Node);
}
