namespace Cleanroom.Platform.UI;

/// <summary>A component that wants to know when the pointer moved far enough with the button held to start a drag.</summary>
public interface IBeginDragHandler : IEventSystemHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
