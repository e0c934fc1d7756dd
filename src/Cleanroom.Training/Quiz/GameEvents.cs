using Cleanroom.Platform;

namespace Cleanroom.Quiz;

public delegate void UpdateQuestionUICallback(Question question);

public delegate void UpdateQuestionAnswerCallback(AnswerData pickedAnswer);

public delegate void DisplayResolutionScreenCallback(UIQuizManager.ResolutionScreenType type, int score);

public delegate void ScoreUpdatedCallback();

/// <summary>
/// What one quiz's controller, screens and answer entries share: the callbacks through which they
/// meet, and the running score. Subscribing adds to a list; unsubscribing removes the most recent
/// identical subscription; raising calls them all in order.
/// </summary>
public sealed class GameEvents : Asset
{
    [NonSerialized] public UpdateQuestionUICallback? UpdateQuestionUI;

    [NonSerialized] public UpdateQuestionAnswerCallback? UpdateQuestionAnswer;

    [NonSerialized] public DisplayResolutionScreenCallback? DisplayResolutionScreen;

    /// <summary>Nothing raises or listens to it; kept for content that names it.</summary>
    [NonSerialized] public DisplayResolutionScreenCallback? DisplayResolutionScreen2;

    [NonSerialized] public ScoreUpdatedCallback? ScoreUpdated;

    /// <summary>The score of the running quiz; a controller resets it when it is created.</summary>
    [NonSerialized] public int CurrentFinalScore;

    /// <summary>The stored high score as the controller found it at its start.</summary>
    [NonSerialized] public int StartupHighscore;
}
