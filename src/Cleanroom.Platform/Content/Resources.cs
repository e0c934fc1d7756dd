namespace Cleanroom.Platform;

/// <summary>Loads data assets by resource folder name.</summary>
public sealed class Resources
{
    public IResourceSource? Source { get; set; }

    /// <summary>All assets of the type in the folder, in ordinal order of file name; empty when there are none.</summary>
    public IReadOnlyList<T> LoadAll<T>(string folder) where T : Asset
    {
        if (Source == null) return Array.Empty<T>();
        return Source.LoadFolder(folder).OfType<T>().ToArray();
    }
}
