/*
 * Checks that `StoredSettings` keeps integers in a JSON file and copes with interrupted saves,
 * blocked paths and corrupt content. A test gets its own temporary folder, which `Dispose`
 * removes. `Open` builds a fresh settings object over the same path, so calling it twice in a test
 * plays the part of a program restart. The `BeforeReplace` hook lets a test interfere after the
 * temporary file is written and before it replaces the real one.
 */
using Cleanroom.Platform;

namespace Cleanroom.Platform.Tests.Scene;

public sealed class StoredSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the GUID keeps cases from
    /// seeing each other's files.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "cleanroom-tests", Guid.NewGuid().ToString("N"));
    private string File_ => Path.Combine(folder, "settings.json");

    public void Dispose()
    {
        // The check is needed because `Directory.Delete` throws on a missing folder, and the data
        // folder test never creates this one.
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
    }

    private (StoredSettings settings, LogCapture log) Open()
    {
        var log = new Log();
        var capture = new LogCapture();
        log.AddSink(capture);
        return (new StoredSettings(File_, log), capture);
    }

    [Fact]
    public void Values_survive_a_restart_and_absent_keys_read_zero()
    {
        var (s, _) = Open();
        Assert.Equal(0, s.GetInt("Game_Highscore_Value"));
        s.SetInt("Game_Highscore_Value", 12);
        // No explicit save is called, so reading 12 here shows that `SetInt` itself wrote the
        // file.
        var (again, log) = Open();
        Assert.Equal(12, again.GetInt("Game_Highscore_Value"));
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void A_crash_between_writing_the_temporary_file_and_renaming_keeps_the_previous_value()
    {
        var (s, _) = Open();
        s.SetInt("Game_Highscore_Value", 5);
        // The exception must not escape `SetInt`. The 9 never reaches settings.json, so the
        // reopened settings read 5.
        s.BeforeReplace = () => throw new IOException("power cut");
        s.SetInt("Game_Highscore_Value", 9);
        // A half-written temporary file is what the crash leaves behind.
        File.WriteAllText(File_ + ".tmp", "{\"Game_High");

        var (again, log) = Open();
        Assert.Equal(5, again.GetInt("Game_Highscore_Value"));
        // Loading clears the leftover temporary file without reading it as settings or warning
        // about it.
        Assert.False(File.Exists(File_ + ".tmp"));
        Assert.Empty(log.Warnings);
    }

    [Fact]
    public void A_folder_where_the_file_should_be_is_named_at_load_left_alone_and_leaves_no_temporary_file()
    {
        // This makes settings.json itself a directory. The nested folder lets the last lines prove
        // that its contents were not touched.
        Directory.CreateDirectory(Path.Combine(File_, "inside"));
        var (s, log) = Open();
        var warning = Assert.Single(log.Warnings);
        Assert.Contains($"{File_} is a folder, not a file", warning.Text);

        s.SetInt("Game_Highscore_Value", 4);
        s.SetInt("Game_Highscore_Value", 5);
        // Values still work in memory when nothing can be saved, and the later sets add no errors
        // to the one warning from loading.
        Assert.Equal(5, s.GetInt("Game_Highscore_Value"));
        Assert.False(File.Exists(File_ + ".tmp"));
        Assert.True(Directory.Exists(Path.Combine(File_, "inside")));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_save_that_fails_at_the_rename_leaves_no_temporary_file()
    {
        var (s, log) = Open();
        // The path is free at load and becomes a folder only after the temporary file is written,
        // so the replace step itself fails.
        s.BeforeReplace = () => Directory.CreateDirectory(Path.Combine(File_, "inside"));
        s.SetInt("Game_Highscore_Value", 9);
        Assert.Single(log.Errors);
        Assert.False(File.Exists(File_ + ".tmp"));
    }

    /// <summary>
    /// The cases are broken syntax, a root that is not an object, a value of the wrong type and a
    /// number that is not an integer.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"Game_Highscore_Value\": \"ten\"}")]
    [InlineData("{\"Game_Highscore_Value\": 1.5}")]
    public void A_corrupt_file_gives_a_warning_is_kept_aside_and_settings_start_empty(string content)
    {
        // `File.WriteAllText` does not create missing directories.
        Directory.CreateDirectory(folder);
        File.WriteAllText(File_, content);
        var (s, log) = Open();
        Assert.Equal(0, s.GetInt("Game_Highscore_Value"));
        var warning = Assert.Single(log.Warnings);
        Assert.Contains(File_, warning.Text);
        Assert.EndsWith("kept aside as settings.json.corrupt; starting with empty settings", warning.Text);
        Assert.Equal(content, File.ReadAllText(File_ + ".corrupt"));

        s.SetInt("Game_Highscore_Value", 3);
        // Setting the bad file aside frees the path, so saving works again and survives a reopen.
        Assert.Equal(3, Open().settings.GetInt("Game_Highscore_Value"));
    }

    [Fact]
    public void The_data_folder_option_wins_over_the_environment()
    {
        // `Path.GetFullPath` on the expected side keeps the check valid where a rooted path also
        // gains a drive letter.
        Assert.Equal(Path.GetFullPath("/tmp/x"), DataFolder.Resolve("/tmp/x"));
        Assert.EndsWith("cleanroom", DataFolder.Resolve(null));
    }
}
