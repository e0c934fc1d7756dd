using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Cleanroom.Record;

/// <summary>
/// A learning record store login kept in the data folder, encrypted (AES-GCM) with a key of this
/// machine: a random key file, created readable and writable by the user only. The login is never
/// written in the clear; without the key file it cannot be read.
/// </summary>
public sealed class SavedLogin
{
    public const string FileName = "lrs-login.json";
    public const string KeyFileName = "machine.key";

    private const UnixFileMode UserOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public SavedLogin(string dataFolder)
    {
        File = Path.Combine(dataFolder, FileName);
        KeyFile = Path.Combine(dataFolder, KeyFileName);
    }

    public string File { get; }

    public string KeyFile { get; }

    public void Save(LrsLogin login)
    {
        var key = Key(create: true)!;
        var plain = JsonSerializer.SerializeToUtf8Bytes(new[] { login.User, login.Password });
        var nonce = RandomNumberGenerator.GetBytes(AesGcm.NonceByteSizes.MaxSize);
        var cipher = new byte[plain.Length];
        var tag = new byte[AesGcm.TagByteSizes.MaxSize];
        using (var aes = new AesGcm(key, tag.Length)) aes.Encrypt(nonce, plain, cipher, tag);
        CryptographicOperations.ZeroMemory(plain);
        var json = JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, string>
        {
            ["nonce"] = Convert.ToBase64String(nonce),
            ["login"] = Convert.ToBase64String(cipher),
            ["tag"] = Convert.ToBase64String(tag),
        });
        var temp = File + ".tmp";
        WriteUserOnly(temp, json);
        System.IO.File.Move(temp, File, overwrite: true);
    }

    /// <summary>The saved login; null when none is saved. A file that does not decrypt is reported, not guessed at.</summary>
    public LrsLogin? Load()
    {
        if (!System.IO.File.Exists(File)) return null;
        var key = Key(create: false) ?? throw new InvalidDataException($"{File} cannot be read: the machine key {KeyFile} is missing; save the login again");
        try
        {
            var fields = JsonSerializer.Deserialize<Dictionary<string, string>>(System.IO.File.ReadAllBytes(File))!;
            var nonce = Convert.FromBase64String(fields["nonce"]);
            var cipher = Convert.FromBase64String(fields["login"]);
            var tag = Convert.FromBase64String(fields["tag"]);
            var plain = new byte[cipher.Length];
            using (var aes = new AesGcm(key, tag.Length)) aes.Decrypt(nonce, cipher, tag, plain);
            var parts = JsonSerializer.Deserialize<string[]>(plain)!;
            CryptographicOperations.ZeroMemory(plain);
            return new LrsLogin(parts[0], parts[1]);
        }
        catch (Exception ex) when (ex is JsonException or FormatException or KeyNotFoundException or CryptographicException or IndexOutOfRangeException or NullReferenceException)
        {
            throw new InvalidDataException($"{File} cannot be read: it is damaged or was saved on another machine; save the login again");
        }
    }

    public bool Forget()
    {
        if (!System.IO.File.Exists(File)) return false;
        System.IO.File.Delete(File);
        return true;
    }

    private byte[]? Key(bool create)
    {
        if (System.IO.File.Exists(KeyFile))
        {
            if (!OperatingSystem.IsWindows() && (System.IO.File.GetUnixFileMode(KeyFile) & ~UserOnly) != 0)
                System.IO.File.SetUnixFileMode(KeyFile, UserOnly); // others could read it: take that back
            var key = System.IO.File.ReadAllBytes(KeyFile);
            if (key.Length == 32) return key;
            throw new InvalidDataException($"the machine key {KeyFile} is damaged; delete it and save the login again");
        }
        if (!create) return null;
        var fresh = RandomNumberGenerator.GetBytes(32);
        WriteUserOnly(KeyFile, fresh);
        return fresh;
    }

    private static void WriteUserOnly(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Created afresh, so that it takes the user-only mode even where an older file stood.
        if (System.IO.File.Exists(path)) System.IO.File.Delete(path);
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UserOnly;
        using var file = new FileStream(path, options);
        file.Write(bytes);
        file.Flush(flushToDisk: true);
    }
}
