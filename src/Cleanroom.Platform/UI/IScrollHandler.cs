namespace Cleanroom.Platform.UI;

/// <summary>A component that wants to know when the wheel turned over the object.</summary>
public interface IScrollHandler : IEventSystemHandler
{
    void OnScroll(PointerEventData eventData);
}
