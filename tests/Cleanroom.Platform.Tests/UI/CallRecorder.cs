namespace Cleanroom.Platform.Tests.UI;

/// <summary>A bound-call target that only records the calls it gets.</summary>
public sealed class CallRecorder : Component
{
    public List<string> Calls = new();

    public void Ping() => Calls.Add("Ping");

    public void Say(string text) => Calls.Add(text);
}
