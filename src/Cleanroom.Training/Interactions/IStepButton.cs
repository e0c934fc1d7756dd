using Cleanroom.Platform.UI;

namespace Cleanroom.Interactions;

/// <summary>
/// A step button as other components see it: its UI button, and whether a press's lock holds it
/// unpressable just now, which nothing else may override.
/// </summary>
public interface IStepButton
{
    Button? Button { get; }

    bool Locked { get; }
}
