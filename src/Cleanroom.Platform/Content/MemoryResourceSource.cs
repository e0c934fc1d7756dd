/*
 * Keeps each folder's assets sorted ordinally by file name, so LoadFolder can copy them out in the
 * order the interface promises; an unknown folder gives an empty array.
 */
namespace Cleanroom.Platform;

/// <summary>Resource folders held in memory, for tests and generated content.</summary>
public sealed class MemoryResourceSource : IResourceSource
{
    private readonly Dictionary<string, SortedDictionary<string, Asset>> folders = new(StringComparer.Ordinal);

    public MemoryResourceSource Add(string folder, string fileName, Asset asset)
    {
        if (!folders.TryGetValue(folder, out var files))
            folders[folder] = files = new SortedDictionary<string, Asset>(StringComparer.Ordinal);
        files[fileName] = asset;
        // Only an unnamed asset takes the file's name: "Palm.yaml" gives "Palm".
        if (asset.Name.Length == 0) asset.Name = Path.GetFileNameWithoutExtension(fileName);
        return this;
    }

    public IReadOnlyList<Asset> LoadFolder(string folder) =>
        folders.TryGetValue(folder, out var files) ? files.Values.ToArray() : Array.Empty<Asset>();
}
