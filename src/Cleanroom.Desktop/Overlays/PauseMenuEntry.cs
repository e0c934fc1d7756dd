namespace Cleanroom.Desktop;

/// <summary>
/// One line of the pause menu: a button that does something, a slider over a range in fixed
/// steps, or a toggle. It reads and writes its value through the callbacks it was made with.
/// </summary>
public sealed class PauseMenuEntry
{
    private readonly Action? press;
    private readonly Func<float>? get;
    private readonly Action<float>? set;
    private readonly Func<float, string>? format;

    private PauseMenuEntry(string label, PauseMenuEntryKind kind, Action? press, Func<float>? get, Action<float>? set, Func<float, string>? format)
    {
        Label = label;
        Kind = kind;
        this.press = press;
        this.get = get;
        this.set = set;
        this.format = format;
    }

    public string Label { get; }

    public PauseMenuEntryKind Kind { get; }

    public float Min { get; private init; }

    public float Max { get; private init; } = 1;

    public float Step { get; private init; } = 1;

    public static PauseMenuEntry Button(string label, Action press) => new(label, PauseMenuEntryKind.Button, press, null, null, null);

    public static PauseMenuEntry Toggle(string label, Func<bool> get, Action<bool> set) =>
        new(label, PauseMenuEntryKind.Toggle, null, () => get() ? 1 : 0, v => set(v >= 0.5f), v => v >= 0.5f ? "On" : "Off");

    public static PauseMenuEntry Slider(string label, float min, float max, float step, Func<float> get, Action<float> set, Func<float, string> format) =>
        new(label, PauseMenuEntryKind.Slider, null, get, set, format) { Min = min, Max = max, Step = step };

    /// <summary>The slider's value, or 1 and 0 for a toggle that is on or off.</summary>
    public float Value => get?.Invoke() ?? 0;

    /// <summary>Where the value stands between the slider's ends, 0 to 1.</summary>
    public float Fraction => Max > Min ? Math.Clamp((Value - Min) / (Max - Min), 0, 1) : 0;

    /// <summary>The value as the menu shows it ("80%", "0.90 m", "On"); empty for a button.</summary>
    public string ValueText => format?.Invoke(Value) ?? "";

    /// <summary>Enter or a click: a button does its work, a toggle flips; a slider is moved by steps or dragging instead.</summary>
    public void Activate()
    {
        switch (Kind)
        {
            case PauseMenuEntryKind.Button:
                press!();
                break;
            case PauseMenuEntryKind.Toggle:
                set!(Value >= 0.5f ? 0 : 1);
                break;
        }
    }

    /// <summary>Left or right: a slider moves a step, a toggle flips.</summary>
    public void Nudge(int direction)
    {
        if (Kind == PauseMenuEntryKind.Toggle) Activate();
        else if (Kind == PauseMenuEntryKind.Slider) SetValue(Value + Math.Sign(direction) * Step);
    }

    /// <summary>A slider set from a point along its track (0 is its left end).</summary>
    public void SetFraction(float fraction)
    {
        if (Kind == PauseMenuEntryKind.Slider) SetValue(Min + Math.Clamp(fraction, 0, 1) * (Max - Min));
    }

    private void SetValue(float value)
    {
        // Whole steps from the low end, so that repeated steps never drift (0.9 stays 0.9, not 0.8999).
        var steps = MathF.Round((Math.Clamp(value, Min, Max) - Min) / Step);
        var snapped = Math.Clamp(MathF.Round((Min + steps * Step) * 1000) / 1000, Min, Max);
        if (MathF.Abs(snapped - Value) > 1e-5f) set!(snapped);
    }
}
