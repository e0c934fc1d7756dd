namespace Cleanroom.Platform.UI;

/// <summary>
/// A push button: a left click while it is pressable runs its click calls. The calls are an
/// editor-bound event list; invoking <see cref="onClick"/> directly runs them as a press would.
/// </summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public EventList onClick = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left) return;
        Press();
    }

    /// <summary>Presses the button as the pointer would: nothing happens unless it is active, enabled and pressable.</summary>
    public void Press()
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        onClick.Invoke();
    }
}
