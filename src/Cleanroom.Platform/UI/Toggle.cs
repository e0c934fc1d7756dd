namespace Cleanroom.Platform.UI;

/// <summary>An on/off control: a click while pressable flips it; <see cref="graphic"/> (the check mark) shows while it is on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    /// <summary>The check mark, shown while on.</summary>
    public Graphic? graphic;

    /// <summary>Runs with the new state when it changes; bound calls without an argument of their own receive it.</summary>
    [EventValue(typeof(bool))]
    public EventList onValueChanged = new();

    // Stored under the serialized name so content can author it; the property tells the listeners.
    [Authored]
    private bool m_IsOn = true;

    public bool isOn
    {
        get => m_IsOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    protected override void OnEnable()
    {
        base.OnEnable();
        ShowGraphic();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left) return;
        Press();
    }

    /// <summary>Flips the toggle as a click would: only while it is active, enabled and pressable.</summary>
    public void Press()
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        isOn = !isOn;
    }

    private void Set(bool value, bool notify)
    {
        if (m_IsOn == value) return;
        m_IsOn = value;
        ShowGraphic();
        if (notify) onValueChanged.Invoke(value);
    }

    private void ShowGraphic()
    {
        if (graphic != null && graphic.IsAlive) graphic.enabled = m_IsOn;
    }
}
