namespace Cleanroom.Platform.Training;

/// <summary>
/// Lets content report training moments from its bound calls, and sets the training's rules: a
/// training with a mistake limit is passed only when it ends with no more mistakes than that.
/// </summary>
public sealed class TrainingReport : Component
{
    /// <summary>The most mistakes a passed run may have; below zero, any number.</summary>
    public int mistakeLimit = -1;

    /// <summary>The training's name as the trainee reads it; empty: the scene's name in words.</summary>
    public string title = "";

    public void Started() => TrainingEvents.Of(Engine).Started();

    public void Mistake(string text) => TrainingEvents.Of(Engine).Mistake(TrainingEvents.ContentMistake, text);

    public void Score(int score) => TrainingEvents.Of(Engine).Score(score);

    public void Finished() => TrainingEvents.Of(Engine).Finished();
}
