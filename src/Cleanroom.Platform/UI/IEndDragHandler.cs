namespace Cleanroom.Platform.UI;

/// <summary>A component that wants to know when the button was released during a drag.</summary>
public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}
