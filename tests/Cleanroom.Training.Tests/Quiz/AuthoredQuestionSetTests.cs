/*
 * Loads the question sets of the repository through the engine's resources and checks that each
 * question has text, at least two answers and a suitable number of right ones. The source path
 * goes into most failure messages, so that the faulty file can be found.
 */
using Cleanroom.Quiz;
using Cleanroom.Training.Tests.Scenes;

namespace Cleanroom.Training.Tests.Quiz;

/// <summary>The repository's question sets can be answered: every question has a right answer, exactly one where one is picked.</summary>
public class AuthoredQuestionSetTests
{
    [Theory]
    [InlineData("Questions", 12)]
    [InlineData("Questions2", 12)]
    [InlineData("Questions3", 3)]
    [InlineData("Questions4", 10)]
    [InlineData("Questions5", 3)]
    public void Every_question_of_a_set_has_its_right_answers(string folder, int atLeast)
    {
        var loop = RepositoryContent.Loop();
        var set = loop.Engine.Resources.LoadAll<Question>(folder);

        // Assert.All passes on an empty list, so this lower bound is what catches a folder that
        // yields nothing.
        Assert.True(set.Count >= atLeast, $"{folder} holds {set.Count} questions");
        Assert.All(set, q =>
        {
            Assert.False(string.IsNullOrWhiteSpace(q.Info), q.SourcePath);
            Assert.True(q.Answers.Length >= 2, $"{q.SourcePath} has {q.Answers.Length} answers");
            Assert.All(q.Answers, a => Assert.False(string.IsNullOrWhiteSpace(a.Info), q.SourcePath));
            var right = q.GetCorrectAnswers().Count;
            if (q.GetAnswerType == Question.AnswerType.Single) Assert.True(right == 1, $"{q.SourcePath} is answered with one pick but has {right} right answers");
            else Assert.True(right >= 1, $"{q.SourcePath} has no right answer");
            // Two answers with the same text could not be told apart on screen.
            Assert.Equal(q.Answers.Length, q.Answers.Select(a => a.Info).Distinct().Count());
        });
        Assert.Empty(loop.Log.Errors);
    }
}
