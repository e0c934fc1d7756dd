namespace Cleanroom.Platform;

/// <summary>
/// Loaders of asset files by extension (".wav", ".ogg", ".png", ".jpg", ".gltf" …). The content
/// loader asks here for every asset file that is not a YAML data asset. A loader gets the full
/// path and the content-relative path, reports problems to the log naming the file, and returns
/// an empty asset rather than throwing.
/// </summary>
public static class AssetFileLoaders
{
    public delegate Asset Loader(string fullPath, string contentPath, Log log);

    private static readonly Dictionary<string, (Type Type, Loader Load)> ByExtension = new(StringComparer.OrdinalIgnoreCase);

    static AssetFileLoaders()
    {
        Register(".png", typeof(Rendering.Texture2D), Rendering.Texture2D.Load);
        Register(".jpg", typeof(Rendering.Texture2D), Rendering.Texture2D.Load);
        Register(".jpeg", typeof(Rendering.Texture2D), Rendering.Texture2D.Load);
        Register(".wav", typeof(Audio.AudioClip), Audio.AudioClip.Load);
        Register(".ogg", typeof(Audio.AudioClip), Audio.AudioClip.Load);
        Register(".gltf", typeof(Rendering.Mesh), Rendering.GltfImporter.Load);
        Register(".glb", typeof(Rendering.Mesh), Rendering.GltfImporter.Load);
    }

    public static void Register(string extension, Type assetType, Loader loader) => ByExtension[extension] = (assetType, loader);

    public static bool TryGet(string extension, out Type assetType, out Loader loader)
    {
        if (ByExtension.TryGetValue(extension, out var entry))
        {
            assetType = entry.Type;
            loader = entry.Load;
            return true;
        }
        assetType = typeof(Asset);
        loader = null!;
        return false;
    }

    public static IEnumerable<string> Extensions => ByExtension.Keys;
}
