namespace Cleanroom.Platform.Interaction;

/// <summary>
/// Something that counts how long it is touched (a wiping zone, a washing marker), so that whoever
/// shows the trainee's progress can read it without knowing what it is.
/// </summary>
public interface ITimedContact
{
    /// <summary>0 to 1 of the time needed while in contact; negative when nothing touches it.</summary>
    float ContactProgress { get; }
}
