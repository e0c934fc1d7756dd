/*
 * Records calls as text lines of the form "name.call", so that a test can compare the order of
 * calls with a plain list; Inert is the counterpart that reacts to nothing.
 */
using Cleanroom.Platform;

namespace Cleanroom.Platform.Tests;

/// <summary>A component that writes every life-cycle call it gets to a shared journal.</summary>
public sealed class Probe : Behaviour
{
    /// <summary>
    /// A probe starts with a list of its own. To see the order across several probes, give them the
    /// same list before the calls of interest.
    /// </summary>
    public List<string> Journal = new();
    public string Label = "";
    public Action<Probe>? OnUpdate;

    /// <summary>
    /// Worked out at each call, so a new Label affects only later entries.
    /// </summary>
    private string Who => Label.Length > 0 ? Label : Node.Name;

    protected override void Awake() => Journal.Add($"{Who}.Awake");
    protected override void OnEnable() => Journal.Add($"{Who}.OnEnable");
    protected override void Start() => Journal.Add($"{Who}.Start");

    protected override void Update()
    {
        // Written before the callback runs, so whatever the callback causes is listed after the
        // Update.
        Journal.Add($"{Who}.Update");
        OnUpdate?.Invoke(this);
    }

    protected override void OnDisable() => Journal.Add($"{Who}.OnDisable");
    protected override void OnDestroy() => Journal.Add($"{Who}.OnDestroy");

    public void Ping() => Journal.Add($"{Who}.Ping");
    public void PingWith(int n) => Journal.Add($"{Who}.Ping({n})");
    public void PingFloat(float f) => Journal.Add($"{Who}.PingFloat({f})");
    public void PingText(string s) => Journal.Add($"{Who}.PingText({s})");
}

/// <summary>A component with no overrides at all.</summary>
public sealed class Inert : Component
{
    public int Value;
}
