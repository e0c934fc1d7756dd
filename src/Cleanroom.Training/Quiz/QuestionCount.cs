/*
 * Animates a number from its current value to a target. Start reads the initial value from the
 * text, AddValue and SetTarget move the target, and both restart one routine that advances the
 * value each frame. An interrupted count continues from the value it had reached.
 */
using System.Collections;
using System.Globalization;
using Cleanroom.Platform;
using Cleanroom.Platform.UI;

namespace Cleanroom.Quiz;

/// <summary>A number display on its own text field that counts smoothly, in whole numbers, to a new value.</summary>
public sealed class QuestionCount : Behaviour
{
    /// <summary>Seconds a count from the current to the new target takes.</summary>
    public float countDuration = 1;

    public Text? numberText;

    private float currentValue;
    private float targetValue;
    private RoutineHandle? _C2T;

    public float CurrentValue => currentValue;

    public float TargetValue => targetValue;

    protected override void Awake() => numberText = GetComponent<Text>();

    protected override void Start()
    {
        var text = numberText?.text ?? "";
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !float.IsFinite(value))
        {
            Log.Warning($"QuestionCount: \"{text}\" is not a number; counting from 0", Node);
            value = 0;
        }
        currentValue = targetValue = value;
    }

    public void AddValue(float value)
    {
        // Adds to the target, not the value reached, so two quick additions of 5 from 0 end at 10.
        targetValue += value;
        Restart();
    }

    public void SetTarget(float target)
    {
        targetValue = target;
        Restart();
    }

    private void Restart()
    {
        // Two running counts would both write currentValue, so the earlier one is stopped first.
        StopRoutine(_C2T);
        _C2T = StartRoutine(CountTo(targetValue));
    }

    private IEnumerator CountTo(float target)
    {
        // The rate is fixed per count: 10 to 30 in 2 s gives 10 per second.
        var rate = Math.Abs(target - currentValue) / countDuration;
        while (currentValue != target)
        {
            var step = rate * Time.DeltaTime;
            // Landing exactly on the target when the rest fits in one step prevents overshoot and
            // lets the loop's exact comparison end.
            currentValue = Math.Abs(target - currentValue) <= step ? target : currentValue + Math.Sign(target - currentValue) * step;
            if (numberText != null) numberText.text = ((int)currentValue).ToString(CultureInfo.InvariantCulture);
            yield return null;
        }
    }
}
