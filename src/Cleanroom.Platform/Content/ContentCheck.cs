using System.Reflection;

namespace Cleanroom.Platform;

/// <summary>
/// Reads everything in a content folder (the build list, every scene, template and asset) and
/// collects every problem, without running anything.
/// </summary>
public static class ContentCheck
{
    public static ContentCheckResult Run(string contentDir, IEnumerable<Assembly> assemblies)
    {
        var library = new ContentLibrary(contentDir, assemblies);
        var problems = new List<ContentProblem>();
        var seen = new HashSet<ContentProblem>();
        void Add(IEnumerable<ContentProblem> more)
        {
            foreach (var p in more)
                if (seen.Add(p)) problems.Add(p);
        }

        if (!Directory.Exists(library.ContentDir))
        {
            return new ContentCheckResult(0, 0, 0, new[] { new ContentProblem(".", 1, 1, $"there is no content folder at {library.ContentDir}") });
        }
        Add(library.ReadBuildList());

        var scenes = 0;
        foreach (var scene in library.SceneNames())
        {
            scenes++;
            var path = ContentLibrary.ScenePath(scene);
            Add(Guarded(path, () => library.BuildScene(scene).Problems));
        }

        var reader = new ContentReader(library);
        foreach (var path in Files(library, ContentLibrary.TemplatesFolder).Where(p => p.EndsWith(".yaml", StringComparison.Ordinal)))
            Add(Guarded(path, () => { library.LoadTemplate(path, reader, path, YamlDotNet.Core.Mark.Empty); return reader.Problems; }));
        foreach (var path in Files(library, "").Where(IsAssetFile))
            Add(Guarded(path, () => { library.LoadAsset(path, reader, path, YamlDotNet.Core.Mark.Empty); return reader.Problems; }));

        // Walkthroughs are scripts for the autoplay runner, not content the engine loads; they are checked as such.
        var sceneNames = library.SceneNames().ToHashSet(StringComparer.Ordinal);
        foreach (var path in Files(library, Walkthrough.Folder).Where(p => p.EndsWith(".yaml", StringComparison.Ordinal)))
        {
            var walkthrough = Walkthrough.Load(Path.Combine(library.ContentDir, path), path, out var found);
            Add(found);
            if (walkthrough != null && !sceneNames.Contains(walkthrough.Scene))
                Add(new[] { new ContentProblem(path, 1, 1, $"the walkthrough starts in scene \"{walkthrough.Scene}\", which is not in scenes/") });
        }

        problems.Sort((a, b) =>
        {
            var c = string.CompareOrdinal(a.File, b.File);
            if (c == 0) c = a.Line.CompareTo(b.Line);
            return c != 0 ? c : a.Column.CompareTo(b.Column);
        });
        return new ContentCheckResult(scenes, library.TemplatesRead.Count, library.AssetsRead, problems);
    }

    /// <summary>A fault in a component's constructor (or in this reader) is one more problem, never the end of the check.</summary>
    private static IEnumerable<ContentProblem> Guarded(string path, Func<IEnumerable<ContentProblem>> check)
    {
        try
        {
            return check().ToArray();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            return new[] { new ContentProblem(path, 1, 1, $"the file could not be checked: {ex.GetType().Name}: {ex.Message}") };
        }
    }

    /// <summary>
    /// Assets are the files outside scenes/ and templates/ that content can load: data assets, and
    /// media with a registered loader. Other files (fonts the program opens itself, licences) are
    /// not assets; naming one in a field is still a problem.
    /// </summary>
    private static bool IsAssetFile(string path) =>
        path != ContentLibrary.BuildListFile
        && (path.EndsWith(".yaml", StringComparison.Ordinal) || path.EndsWith(".yml", StringComparison.Ordinal)
            || AssetFileLoaders.TryGet(Path.GetExtension(path), out _, out _))
        && !path.StartsWith(ContentLibrary.ScenesFolder + "/", StringComparison.Ordinal)
        && !path.StartsWith(ContentLibrary.TemplatesFolder + "/", StringComparison.Ordinal)
        && !path.StartsWith(Walkthrough.Folder + "/", StringComparison.Ordinal);

    private static IEnumerable<string> Files(ContentLibrary library, string folder)
    {
        var dir = Path.Combine(library.ContentDir, folder);
        if (!Directory.Exists(dir)) return Array.Empty<string>();
        return Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(library.ContentDir, f).Replace('\\', '/'))
            .Where(p => p.Split('/').All(ContentLibrary.IsContentFile))
            .Order(StringComparer.Ordinal)
            .ToArray();
    }
}
