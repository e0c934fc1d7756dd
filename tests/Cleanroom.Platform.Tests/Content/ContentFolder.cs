namespace Cleanroom.Platform.Tests.Content;

/// <summary>A content folder in a temporary directory, written from texts, removed afterwards.</summary>
public sealed class ContentFolder : IDisposable
{
    public ContentFolder(params (string Path, string Text)[] files)
    {
        Dir = Path.Combine(Path.GetTempPath(), "cleanroom-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        foreach (var (path, text) in files) Write(path, text);
    }

    public string Dir { get; }

    public ContentFolder Write(string path, string text)
    {
        var full = Path.Combine(Dir, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return this;
    }

    public ContentFolder WriteBytes(string path, byte[] bytes)
    {
        var full = Path.Combine(Dir, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return this;
    }

    public ContentLibrary Library() => new(Dir, new[] { typeof(ContentFolder).Assembly });

    /// <summary>A headless engine whose scenes and resources come from this folder.</summary>
    public HeadlessLoop Loop()
    {
        var loop = new HeadlessLoop();
        ContentLibrary.Attach(loop.Engine, Dir, new[] { typeof(ContentFolder).Assembly });
        return loop;
    }

    public void Dispose()
    {
        try { Directory.Delete(Dir, recursive: true); }
        catch (IOException) { /* a leftover temp folder is harmless */ }
    }

    /// <summary>The repository's own content folder, found upwards from the test binaries.</summary>
    public static string Repository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, ContentLibrary.BuildListFile))) return candidate;
        }
        throw new InvalidOperationException("the repository's content folder was not found");
    }
}
