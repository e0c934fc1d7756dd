namespace Cleanroom.Platform.UI;

/// <summary>A component that wants to know when a drag ended over the object; the dragged object is in PointerEventData.pointerDrag.</summary>
public interface IDropHandler : IEventSystemHandler
{
    void OnDrop(PointerEventData eventData);
}
