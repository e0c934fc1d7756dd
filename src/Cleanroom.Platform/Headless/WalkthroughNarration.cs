namespace Cleanroom.Platform;

/// <summary>Where a scene's narration stands, as a walkthrough sees it: chapter and step, counts and the step's name.</summary>
public readonly record struct WalkthroughNarration(int Chapter, int Step, int ChapterCount, int StepCount, string StepName)
{
    /// <summary>The last step of the last chapter has begun (or the narration has moved past it).</summary>
    public bool ReachedLastStep => ChapterCount > 0 && Chapter >= ChapterCount - 1 && StepCount > 0 && Step >= StepCount - 1;

    public override string ToString() => $"chapter {Chapter + 1} of {ChapterCount}, step {Step + 1} of {StepCount}" + (StepName.Length > 0 ? $" (\"{StepName}\")" : "");
}
