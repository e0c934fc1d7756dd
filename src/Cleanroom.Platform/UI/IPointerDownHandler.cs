namespace Cleanroom.Platform.UI;

/// <summary>A component that wants to know when a pointer button went down over the object.</summary>
public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}
