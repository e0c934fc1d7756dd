namespace Cleanroom.Platform.UI;

/// <summary>A component that wants to know when the pointer left the object.</summary>
public interface IPointerExitHandler : IEventSystemHandler
{
    void OnPointerExit(PointerEventData eventData);
}
