using Cleanroom.Platform;
using Cleanroom.Platform.UI;

namespace Cleanroom.Doors;

/// <summary>A countdown shown as a shrinking image fill; it runs once from the scene's start.</summary>
public sealed class TimeController : Behaviour
{
    public Image? TimerQ;

    private float time_remaining;

    public float max_time = 5f;

    public float TimeRemaining => time_remaining;

    protected override void Start()
    {
        time_remaining = max_time;
        if (TimerQ == null) Narration.Partner.Missing(this, nameof(TimerQ));
    }

    protected override void Update()
    {
        if (time_remaining <= 0) return;
        time_remaining -= Time.DeltaTime;
        if (TimerQ != null && max_time > 0) TimerQ.fillAmount = time_remaining / max_time;
    }
}
