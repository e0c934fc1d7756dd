using Cleanroom.Platform;

namespace Cleanroom.Quiz;

/// <summary>One question of a panel quiz: the panel template that holds its answer buttons.</summary>
public sealed class AnswerSO : Asset
{
    public SceneNode? LoadAnswerPref;
}
