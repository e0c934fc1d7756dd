namespace Cleanroom.Platform;

/// <summary>Supplies the assets of a resource folder, in ordinal order of their file names.</summary>
public interface IResourceSource
{
    IReadOnlyList<Asset> LoadFolder(string folder);
}
