namespace Cleanroom.Platform.UI;

/// <summary>A component that wants to know when a button went down over a draggable object, before any movement.</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}
