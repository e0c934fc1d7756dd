namespace Cleanroom.Platform.Input;

public enum InputActionType
{
    /// <summary>Pressed past the press point: started and performed; released: cancelled.</summary>
    Button,

    /// <summary>Leaving zero: started and performed; every change: performed; back to zero: cancelled.</summary>
    Value,

    /// <summary>Every change of value is performed; no started or cancelled.</summary>
    PassThrough,
}
