namespace Cleanroom.Platform.UI;

public enum InputContentType
{
    Standard,

    /// <summary>Shown as asterisks.</summary>
    Password,

    /// <summary>Digits only, with a leading minus.</summary>
    IntegerNumber,
}
