namespace Cleanroom.Platform.UI;

/// <summary>A component that wants to know when the button went down and up over the same object.</summary>
public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}
