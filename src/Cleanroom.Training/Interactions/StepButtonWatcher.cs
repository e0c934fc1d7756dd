using Cleanroom.Platform;
using Cleanroom.Platform.UI;

namespace Cleanroom.Interactions;

/// <summary>
/// Watches a step button and completes its objects once per press: it acts when the button's
/// <see cref="ButtonDelay"/> reports a press and re-arms when the press has cleared.
/// </summary>
public abstract class StepButtonWatcher : Behaviour
{
    public Button? button;

    protected bool isCheck;

    /// <summary>Acts on a press of <see cref="button"/>, once per press.</summary>
    protected void WatchPresses()
    {
        if (button == null || !button.IsAlive) return;
        var delay = button.GetComponent<ButtonDelay>();
        if (delay != null && delay.isPressed)
        {
            if (isCheck) return;
            isCheck = true;
            AutoCompleteOnPress();
        }
        else isCheck = false;
    }

    protected abstract void AutoCompleteOnPress();
}
