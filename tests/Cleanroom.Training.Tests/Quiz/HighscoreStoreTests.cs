/*
 * Runs a one-question quiz against settings.json in a fresh temporary folder and checks what
 * reaches the disk. The quiz reports the stored high score when it begins, and accepting the last
 * answer saves a better one. The file is therefore prepared first, by hand or by an earlier quiz,
 * and then a rig is started on the same folder. Results are read back from disk with a new
 * StoredSettings, not from the running engine.
 */
using Cleanroom.Platform;
using Cleanroom.Quiz;

namespace Cleanroom.Training.Tests.Quiz;

/// <summary>The high score in the settings file of a data folder: corrupt files and a crash in the middle of a save.</summary>
public sealed class HighscoreStoreTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("quiz-settings-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// The name hides System.IO.File inside this class, so file calls are written with their full
    /// namespace.
    /// </summary>
    private string File => Path.Combine(folder, "settings.json");

    private QuizRig<GameManager> Quiz(int score) =>
        new([QuizRig<GameManager>.Single("A", 0, score: score)], "Questions2", new EngineOptions { Seed = 1, DataFolder = folder });

    [Theory]
    [InlineData("{ \"Game_Highscore_Value\": ")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"Game_Highscore_Value\": \"lots\" }")]
    public void A_corrupt_settings_file_gives_a_warning_and_a_high_score_of_0_and_is_kept(string content)
    {
        System.IO.File.WriteAllText(File, content);
        var rig = Quiz(10).Begin();

        Assert.Equal(0, rig.Events.StartupHighscore);
        Assert.Contains(rig.Loop.Log.Warnings, w => w.Text.Contains("settings.json"));
        Assert.Equal(content, System.IO.File.ReadAllText(File + ".corrupt"));
        rig.Answer(0);
        Assert.Equal(10, new StoredSettings(File, new Log()).GetInt(GameManagerBase.SavePrefKey));
    }

    [Fact]
    public void A_crash_while_the_new_high_score_is_saved_leaves_the_old_file_whole()
    {
        var before = Quiz(10).Begin();
        before.Answer(0);
        var saved = System.IO.File.ReadAllText(File);

        var rig = Quiz(50).Begin();
        Assert.Equal(10, rig.Events.StartupHighscore);
        // The hook throws during the save of 50. The error lands in the log instead of escaping
        // from Answer, and the file keeps its 10.
        rig.Loop.Engine.Settings.BeforeReplace = () => throw new IOException("power lost");
        rig.Answer(0);

        Assert.Equal(saved, System.IO.File.ReadAllText(File));
        Assert.Contains(rig.Loop.Log.Errors, e => e.Text.Contains("power lost"));
        Assert.Equal(10, new StoredSettings(File, new Log()).GetInt(GameManagerBase.SavePrefKey));
    }
}
