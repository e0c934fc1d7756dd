namespace Cleanroom.Platform.Tests.Interaction;

/// <summary>A bound-call target that writes down the calls it gets, for the interaction event lists.</summary>
public sealed class EventRecorder : Component
{
    public List<string> Journal = new();

    public void Note(string what) => Journal.Add(what);

    /// <summary>Binds each named list of an object to a note of its name.</summary>
    public EventRecorder Watch(params (string Name, EventList List)[] lists)
    {
        foreach (var (name, list) in lists) list.Add(this, nameof(Note), name);
        return this;
    }
}
