namespace Cleanroom.Platform;

/// <summary>
/// A shared piece of content (a clip, a question, a line, a material). Assets are loaded once
/// and shared by everything that refers to them; templates never copy them.
/// </summary>
public abstract class Asset
{
    private static int nextId;

    protected Asset()
    {
        Id = Interlocked.Increment(ref nextId);
    }

    /// <summary>Unique and stable while the application runs.</summary>
    public int Id { get; }

    /// <summary>The asset's name: its file name without extension, unless content says otherwise.</summary>
    public string Name { get; set; } = "";

    /// <summary>The content-relative path the asset was loaded from, if any.</summary>
    public string? SourcePath { get; set; }

    public override string ToString() => $"{GetType().Name} {(Name.Length > 0 ? Name : SourcePath ?? Id.ToString())}";
}
