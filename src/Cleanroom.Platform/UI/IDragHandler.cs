namespace Cleanroom.Platform.UI;

/// <summary>A component that wants to know when the pointer moved during a drag.</summary>
public interface IDragHandler : IEventSystemHandler
{
    void OnDrag(PointerEventData eventData);
}
