namespace Cleanroom.Platform;

/// <summary>How a walkthrough ended: every step done and the narration at its end, or the step that failed and why.</summary>
public sealed record WalkthroughResult(bool Succeeded, string Message, WalkthroughStep? FailedStep = null)
{
    public static WalkthroughResult Failure(WalkthroughStep? step, string why) =>
        new(false, step == null ? why : $"{step} failed: {why}", step);
}
