namespace Cleanroom.Platform.UI;

/// <summary>The visual state of a control, from which its tint follows.</summary>
public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Selected,
    Disabled,
}
