using Cleanroom.Platform.Input;

namespace Cleanroom.Platform.UI;

/// <summary>
/// A one-line text entry. A click selects it; while selected, typed characters go in at the caret,
/// Backspace and Delete remove, the arrow keys, Home and End move the caret, Enter submits and Escape
/// leaves. Its text is shown in <see cref="textComponent"/>; <see cref="placeholder"/> shows while it is empty.
/// </summary>
public sealed class InputField : Selectable, ITextTarget, IPointerClickHandler, ISelectHandler
{
    public TextBase? textComponent;

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? placeholder;

    /// <summary>The longest text accepted; 0 for no limit.</summary>
    public int characterLimit;

    public InputContentType contentType = InputContentType.Standard;

    public bool readOnly;

    /// <summary>Caret blinks per second.</summary>
    public float caretBlinkRate = 0.85f;

    /// <summary>Runs when the field stops being edited (Enter, Escape, or a click elsewhere).</summary>
    [EventValue(typeof(string))]
    public EventList onEndEdit = new();

    /// <summary>Runs when Enter is pressed in the field.</summary>
    [EventValue(typeof(string))]
    public EventList onSubmit = new();

    /// <summary>Raised with the new text whenever it changes.</summary>
    public readonly CallbackList<string> onValueChanged = new();

    // Stored under the serialized name so content can author it; the property keeps the limit.
    [Authored]
    private string m_Text = "";

    private int caret;
    private double caretChangedAt;

    public string text
    {
        get => m_Text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    public int caretPosition
    {
        get => Math.Clamp(caret, 0, m_Text.Length);
        set
        {
            caret = Math.Clamp(value, 0, m_Text.Length);
            MarkCaret();
        }
    }

    public bool isFocused => IsAlive && Node.Scene != null && EventSystem.Of(Engine).currentSelected == this;

    /// <summary>Whether the caret shows now: while focused, blinking in game time, solid just after a change.</summary>
    public bool caretVisible
    {
        get
        {
            if (!isFocused) return false;
            if (caretBlinkRate <= 0) return true;
            var since = Time.UnscaledTimeExact - caretChangedAt;
            return since * caretBlinkRate * 2 % 2 < 1;
        }
    }

    /// <summary>What the text component shows: the text, or asterisks for a password.</summary>
    public string DisplayText => contentType == InputContentType.Password ? new string('*', m_Text.Length) : m_Text;

    protected override void Awake()
    {
        base.Awake();
        if (textComponent == null)
        {
            foreach (var child in Node.Children)
            {
                var t = child.GetComponent<TextBase>();
                if (t != null && !ReferenceEquals(t, placeholder))
                {
                    textComponent = t;
                    break;
                }
            }
        }
        m_Text = Limit(m_Text ?? "");
        caret = m_Text.Length;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateLabel();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button == PointerButton.Left && isActiveAndEnabled && IsInteractable()) ActivateInputField();
    }

    /// <summary>Selects the field for typing, with the caret at the end.</summary>
    public void ActivateInputField()
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        EventSystem.Of(Engine).SetSelected(this);
        caretPosition = m_Text.Length;
    }

    public void DeactivateInputField()
    {
        if (isFocused) EventSystem.Of(Engine).SetSelected(null);
    }

    void ISelectHandler.OnSelect() => MarkCaret();

    void ISelectHandler.OnDeselect() => onEndEdit.Invoke(m_Text);

    /// <summary>Applies this frame's typing; run by the event system while the field is selected.</summary>
    internal void ProcessTyping(InputSystem input)
    {
        if (readOnly || !IsInteractable())
        {
            if (input.GetKeyDown(Key.Escape)) DeactivateInputField();
            return;
        }
        foreach (var c in input.inputString)
        {
            if (c == '\b') Backspace();
            else if (c is '\n' or '\r') Submit();
            else if (!char.IsControl(c)) Insert(c.ToString());
            if (!isFocused) return;
        }
        if (input.GetKeyDown(Key.Backspace)) Backspace();
        if (input.GetKeyDown(Key.Delete)) DeleteForward();
        if (input.GetKeyDown(Key.LeftArrow)) caretPosition--;
        if (input.GetKeyDown(Key.RightArrow)) caretPosition++;
        if (input.GetKeyDown(Key.Home)) caretPosition = 0;
        if (input.GetKeyDown(Key.End)) caretPosition = m_Text.Length;
        if (input.GetKeyDown(Key.Enter)) Submit();
        else if (input.GetKeyDown(Key.Escape)) DeactivateInputField();
    }

    /// <summary>Types text at the caret, as far as the content type and the limit allow.</summary>
    public void Insert(string typed)
    {
        if (readOnly) return;
        foreach (var ch in typed)
        {
            if (!Accepts(ch)) continue;
            if (characterLimit > 0 && m_Text.Length >= characterLimit) break;
            var at = caretPosition;
            SetText(m_Text.Insert(at, ch.ToString()), notify: true);
            caretPosition = at + 1;
        }
    }

    public void Backspace()
    {
        if (readOnly) return;
        var at = caretPosition;
        if (at == 0) return;
        SetText(m_Text.Remove(at - 1, 1), notify: true);
        caretPosition = at - 1;
    }

    private void DeleteForward()
    {
        var at = caretPosition;
        if (at >= m_Text.Length) return;
        SetText(m_Text.Remove(at, 1), notify: true);
        caretPosition = at;
    }

    private void Submit()
    {
        onSubmit.Invoke(m_Text);
        DeactivateInputField();
    }

    private bool Accepts(char c) => contentType != InputContentType.IntegerNumber || char.IsAsciiDigit(c) || (c == '-' && caretPosition == 0 && !m_Text.StartsWith('-'));

    private string Limit(string value) => characterLimit > 0 && value.Length > characterLimit ? value[..characterLimit] : value;

    private void SetText(string? value, bool notify)
    {
        var limited = Limit(value ?? "");
        if (limited == m_Text)
        {
            UpdateLabel();
            return;
        }
        m_Text = limited;
        caret = Math.Min(caret, m_Text.Length);
        MarkCaret();
        UpdateLabel();
        if (notify && !onValueChanged.IsEmpty)
        {
            try
            {
                onValueChanged.Raise(m_Text);
            }
            catch (Exception ex) when (IsAlive && Node.Scene != null)
            {
                Log.Exception(ex, this, "onValueChanged");
            }
        }
    }

    private void MarkCaret()
    {
        if (IsAlive && Node.Scene != null) caretChangedAt = Time.UnscaledTimeExact;
    }

    private void UpdateLabel()
    {
        if (textComponent != null && textComponent.IsAlive) textComponent.text = DisplayText;
        if (placeholder != null && placeholder.IsAlive) placeholder.enabled = m_Text.Length == 0;
    }
}
