namespace Cleanroom.Platform.UI;

/// <summary>Marks the components the event system delivers pointer events to.</summary>
public interface IEventSystemHandler
{
}
