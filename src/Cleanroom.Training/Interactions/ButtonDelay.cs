using System.Collections;
using Cleanroom.Dialogue;
using Cleanroom.Platform;
using Cleanroom.Platform.UI;

namespace Cleanroom.Interactions;

/// <summary>
/// A step button: a press clears the subtitles and the line listeners (the step moves on) and
/// locks the button for a while. <see cref="isPressed"/> is set for the first half second, which
/// the step-completion components watch. While its own lock runs, the lock holds even against
/// components that set the button pressable every frame.
/// </summary>
public sealed class ButtonDelay : Behaviour, IStepButton
{
    public bool useTimer;

    [NotAuthored] public bool isPressed;

    private Button? button;

    private float tempTimer;

    private QuillSubtitles? quillSubtitles;

    private RoutineHandle? locking;

    /// <summary>The button on this node.</summary>
    public Button? Button => button;

    /// <summary>Whether a press's lock is running: the button stays unpressable whatever else sets it.</summary>
    public bool Locked => locking is { IsDone: false };

    /// <summary>The subtitle display found by the last press.</summary>
    public QuillSubtitles? SubtitleDisplay => quillSubtitles;

    protected override void Start() => button = GetComponent<Button>();

    protected override void Update()
    {
        if (!useTimer || button == null) return;
        if (!button.interactable)
        {
            tempTimer += Time.DeltaTime;
            if (tempTimer > 5)
            {
                button.interactable = true;
                tempTimer = 0;
            }
        }
        else tempTimer = 0;
    }

    /// <summary>After every Update: the press's lock wins over whatever set the button pressable this frame.</summary>
    protected override void LateUpdate()
    {
        if (Locked && button != null) button.interactable = false;
    }

    public void ButtonPressed(float time)
    {
        // A scene without a dialogue manager or a subtitle display still moves on: the reset skips
        // what is missing, and the press locks the button and counts.
        quillSubtitles = SubtitleReset.Run(Engine, out _);
        isPressed = true;
        button ??= GetComponent<Button>();
        if (button != null) button.interactable = false;
        StopRoutine(locking);
        locking = StartRoutine(Unlock(time));
    }

    private IEnumerator Unlock(float time)
    {
        yield return new WaitForSeconds(0.5f);
        isPressed = false;
        yield return new WaitForSeconds(time);
        if (button != null) button.interactable = true;
        locking = null;
    }
}
