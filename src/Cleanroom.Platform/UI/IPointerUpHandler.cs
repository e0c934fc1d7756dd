namespace Cleanroom.Platform.UI;

/// <summary>A component that wants to know when the pointer button that went down over the object was released (anywhere).</summary>
public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}
