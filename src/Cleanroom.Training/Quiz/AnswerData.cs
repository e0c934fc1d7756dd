using Cleanroom.Platform;
using Cleanroom.Platform.UI;

namespace Cleanroom.Quiz;

/// <summary>
/// One clickable answer entry on the quiz screen. Its button calls <see cref="SwitchState"/>; the
/// entry flips its picked state, redraws its check box and reports the click to the controller.
/// </summary>
public sealed class AnswerData : Behaviour
{
    public Text? infoTextObject;

    /// <summary>The check box picture; without one, clicks are still recorded and reported.</summary>
    public Image? toggle;

    public Sprite? uncheckedToggle;

    public Sprite? checkedToggle;

    public GameEvents? events;

    private RectTransform? _rect;

    private int _answerIndex = -1;

    [NonSerialized] public bool Checked;

    /// <summary>The entry's own UI rectangle (added when its node has none).</summary>
    public RectTransform Rect
    {
        get
        {
            if (_rect == null || !_rect.IsAlive) _rect = GetComponent<RectTransform>() ?? AddComponent<RectTransform>();
            return _rect;
        }
    }

    public int AnswerIndex => _answerIndex;

    public void UpdateData(string info, int index)
    {
        if (infoTextObject != null) infoTextObject.text = info;
        _answerIndex = index;
    }

    public void SwitchState()
    {
        Checked = !Checked;
        UpdateUI();
        events?.UpdateQuestionAnswer?.Invoke(this);
    }

    public void Reset()
    {
        Checked = false;
        UpdateUI();
    }

    public void UpdateUI()
    {
        if (toggle == null) return;
        toggle.sprite = Checked ? checkedToggle : uncheckedToggle;
    }
}
