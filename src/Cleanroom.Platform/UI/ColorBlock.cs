using System.Numerics;

namespace Cleanroom.Platform.UI;

/// <summary>The tints a control shows in each of its states, multiplied onto its target graphic's colour.</summary>
[Serializable]
public sealed class ColorBlock
{
    public Vector4 normalColor = new(1, 1, 1, 1);
    // Plain enough to be seen on any colour of button: a hovered one a shade darker, a pressed one darker still.
    public Vector4 highlightedColor = new(0.86f, 0.86f, 0.86f, 1);
    public Vector4 pressedColor = new(0.68f, 0.68f, 0.68f, 1);
    public Vector4 selectedColor = new(0.96f, 0.96f, 0.96f, 1);
    public Vector4 disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Scales every state colour (values above 1 brighten).</summary>
    public float colorMultiplier = 1;

    /// <summary>Seconds of game time a change of state takes to blend in.</summary>
    public float fadeDuration = 0.1f;

    public Vector4 For(SelectionState state)
    {
        var c = state switch
        {
            SelectionState.Highlighted => highlightedColor,
            SelectionState.Pressed => pressedColor,
            SelectionState.Selected => selectedColor,
            SelectionState.Disabled => disabledColor,
            _ => normalColor,
        };
        return c * colorMultiplier;
    }
}
