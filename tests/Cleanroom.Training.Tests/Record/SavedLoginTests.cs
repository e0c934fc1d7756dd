/*
 * Checks how a login for the record store is kept on disk: encrypted in one file, with its key in
 * another. The tests save a login, look at or alter the files directly, and load it again. Loading
 * either returns the login, returns null when nothing was saved, or throws with a reason that can
 * be shown to the user.
 */
using System.Text;
using Cleanroom.Record;

namespace Cleanroom.Training.Tests.Record;

public sealed class SavedLoginTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "cleanroom-login-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void A_kept_login_is_encrypted_with_a_key_only_the_user_can_read_and_comes_back_whole()
    {
        var saved = new SavedLogin(folder);
        saved.Save(new LrsLogin("lms-robot", "correct horse battery"));

        // Reads the raw bytes as text, so a name or password left in plain form anywhere in the
        // file would be found.
        var file = Encoding.UTF8.GetString(File.ReadAllBytes(saved.File));
        Assert.DoesNotContain("correct horse", file);
        Assert.DoesNotContain("lms-robot", file);
        // Unix file modes do not exist on Windows. Elsewhere both files must be readable and
        // writable by their owner and nobody else.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(saved.KeyFile));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(saved.File));
        }
        // A new instance has to find the key and the file by the folder alone, as after a restart.
        Assert.Equal(new LrsLogin("lms-robot", "correct horse battery"), new SavedLogin(folder).Load());
        // The text form must leave out the password, since it can easily end up in a log or a
        // message.
        Assert.DoesNotContain("correct horse", new LrsLogin("lms-robot", "correct horse battery").ToString());
    }

    [Fact]
    public void Without_its_key_or_with_a_changed_file_the_login_is_refused_with_a_reason()
    {
        var saved = new SavedLogin(folder);
        saved.Save(new LrsLogin("u", "p"));
        // Another tag: the file no longer proves it was written with this key.
        var fields = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(saved.File))!;
        // Just the tag is exchanged; key and encrypted text stay as saved, so the refusal must
        // come from the check of the tag.
        fields["tag"] = Convert.ToBase64String(new byte[16]);
        File.WriteAllText(saved.File, System.Text.Json.JsonSerializer.Serialize(fields));

        Assert.Contains("damaged or was saved on another machine", Assert.Throws<InvalidDataException>(() => saved.Load()).Message);
        // The altered file is still there, but now the message is about the key: a missing key is
        // reported before the tag is looked at.
        File.Delete(saved.KeyFile);
        Assert.Contains("the machine key", Assert.Throws<InvalidDataException>(() => saved.Load()).Message);
        // A folder without a saved login is an ordinary state and gives null, unlike a file that
        // is there but cannot be read.
        Assert.Null(new SavedLogin(Path.Combine(folder, "elsewhere")).Load());
    }
}
