using Cleanroom.Platform;

namespace Cleanroom.Desktop;

/// <summary>Finds the content folder: the one named on the command line, else the nearest <c>content/</c> holding a build list.</summary>
public static class ContentFolder
{
    /// <summary>The content folder's full path, or null (logged) when there is none.</summary>
    public static string? Find(string? option, Log log)
    {
        if (option != null)
        {
            var full = Path.GetFullPath(option);
            if (Directory.Exists(full)) return full;
            log.Error(File.Exists(full) ? $"the content folder {full} is a file, not a folder" : $"the content folder {full} does not exist");
            return null;
        }
        var found = CheckCommand.FindContent();
        if (found == null)
            log.Error($"no content folder with a {ContentLibrary.BuildListFile} was found from {Directory.GetCurrentDirectory()} or {AppContext.BaseDirectory} upwards; name one with --content");
        return found;
    }
}
