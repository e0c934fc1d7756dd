namespace Cleanroom.Platform.UI;

/// <summary>A component that wants to know when the pointer moved onto the object.</summary>
public interface IPointerEnterHandler : IEventSystemHandler
{
    void OnPointerEnter(PointerEventData eventData);
}
