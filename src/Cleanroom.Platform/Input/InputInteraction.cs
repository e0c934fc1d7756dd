namespace Cleanroom.Platform.Input;

/// <summary>How a button action turns presses into phases.</summary>
public enum InputInteraction
{
    /// <summary>As the action type says.</summary>
    Default,

    /// <summary>Press: started; held for the hold time: performed; released: cancelled.</summary>
    Hold,

    /// <summary>Press: started; released within the tap time: performed; held longer: cancelled.</summary>
    Tap,
}
