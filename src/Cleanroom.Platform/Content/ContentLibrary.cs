using System.Reflection;
using YamlDotNet.Core;

namespace Cleanroom.Platform;

/// <summary>
/// The content folder: scenes, templates and data assets in YAML, and media files through
/// <see cref="AssetFileLoaders"/>. Builds scenes by name for the scene manager and loads
/// resource folders. Each asset and template file is loaded once and shared; problems are
/// reported as "file:line:column: message" with the file relative to the content folder.
/// </summary>
public sealed class ContentLibrary : ISceneSource, IResourceSource
{
    public const string BuildListFile = "build.yaml";
    public const string ScenesFolder = "scenes";
    public const string TemplatesFolder = "templates";
    public const string ResourcesFolder = "Resources";

    private readonly string root;
    private readonly Dictionary<string, ContentFile> files = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Entry<Asset>> assets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Entry<SceneNode>> templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, IReadOnlyList<Asset>> folders = new(StringComparer.Ordinal);
    private readonly HashSet<string> templatesRead = new(StringComparer.Ordinal);
    private readonly List<string> buildList = new();

    public ContentLibrary(string contentDir, IEnumerable<Assembly> assemblies, Log? log = null)
    {
        root = Path.GetFullPath(contentDir);
        ContentDir = root;
        Log = log ?? new Log();
        Types = new ContentTypeCatalog(assemblies);
    }

    /// <summary>The content folder, as a full path.</summary>
    public string ContentDir { get; }

    /// <summary>Where problems found outside a scene load (resource folders, the build list) are written.</summary>
    public Log Log { get; }

    /// <summary>The scenes of <c>build.yaml</c>, in build order (after <see cref="ReadBuildList"/>).</summary>
    public IReadOnlyList<string> BuildList => buildList;

    internal ContentTypeCatalog Types { get; }

    /// <summary>Template files read so far, as copies in scenes or as references.</summary>
    internal IReadOnlyCollection<string> TemplatesRead => templatesRead;

    internal int AssetsRead => assets.Count;

    /// <summary>
    /// Makes the content folder the engine's scene source and resource source and sets its build
    /// list. Problems with the build list are logged; the engine keeps running.
    /// </summary>
    public static ContentLibrary Attach(Engine engine, string contentDir, IEnumerable<Assembly> assemblies)
    {
        var library = new ContentLibrary(contentDir, assemblies, engine.Log);
        foreach (var p in library.ReadBuildList()) engine.Log.Error(p.ToString());
        engine.Scenes.Source = library;
        engine.Resources.Source = library;
        engine.Scenes.SetBuildList(library.BuildList);
        return library;
    }

    // ---- build list ----------------------------------------------------------------------

    /// <summary>Reads <c>build.yaml</c> ("scenes:" and a list of scene names, each a file in scenes/).</summary>
    public IReadOnlyList<ContentProblem> ReadBuildList()
    {
        buildList.Clear();
        var problems = new List<ContentProblem>();
        void Report(Mark at, string message) => problems.Add(new ContentProblem(BuildListFile, Math.Max(1, (int)at.Line), Math.Max(1, (int)at.Column), message));

        var file = File(BuildListFile);
        if (file == null)
        {
            Report(Mark.Empty, $"there is no build list; {BuildListFile} in {root} lists the scenes in build order");
            return problems;
        }
        if (file.Syntax != null) return new[] { file.Syntax };
        if (file.Root is not { IsMapping: true } map)
        {
            Report(file.Root?.Start ?? Mark.Empty, "the build list is a mapping with \"scenes\", a list of scene names");
            return problems;
        }
        foreach (var (key, value) in map.Entries)
        {
            var name = key.IsScalar ? key.Value ?? "" : "";
            if (name != "scenes")
            {
                Report(key.Start, $"the build list has no \"{name}\"{NearMiss.Hint(name, new[] { "scenes" })}");
                continue;
            }
            if (!value.IsSequence)
            {
                Report(value.Start, "\"scenes\" is a list of scene names");
                continue;
            }
            foreach (var item in value.Children)
            {
                if (!item.IsScalar || item.Value is not { Length: > 0 } scene || ContentReader.IsNull(item))
                {
                    Report(item.Start, "a scene in the build list is a plain scene name (its file is scenes/<name>.yaml)");
                    continue;
                }
                if (!IsPlainName(scene))
                    Report(item.Start, $"\"{scene}\" is not a scene name; write the name of a file in {ScenesFolder}/ without \".yaml\"");
                else if (buildList.Contains(scene))
                    Report(item.Start, $"scene \"{scene}\" is listed twice");
                else if (File(ScenePath(scene)) == null)
                    Report(item.Start, $"scene \"{scene}\" has no file {ScenePath(scene)}{NearMiss.Hint(scene, SceneNames())}");
                else
                    buildList.Add(scene);
            }
        }
        return problems;
    }

    internal IEnumerable<string> SceneNames()
    {
        var dir = Path.Combine(root, ScenesFolder);
        if (!Directory.Exists(dir)) return Array.Empty<string>();
        // Scenes in subfolders (samples/ChapterSample) are named by their path under scenes/.
        return Directory.GetFiles(dir, "*.yaml", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(dir, f).Replace('\\', '/')[..^".yaml".Length])
            .Where(IsSceneName)
            .Order(StringComparer.Ordinal).ToArray();
    }

    internal static string ScenePath(string scene) => $"{ScenesFolder}/{scene}.yaml";

    // ---- scenes --------------------------------------------------------------------------

    /// <summary>Builds the detached trees of a scene; with problems, none of it and every problem.</summary>
    public SceneBuildResult Build(string sceneName)
    {
        var (roots, problems) = BuildScene(sceneName);
        return problems.Count == 0 ? new SceneBuildResult(roots) : SceneBuildResult.Failed(problems.Select(p => p.ToString()).ToArray());
    }

    internal (List<SceneNode> Roots, IReadOnlyList<ContentProblem> Problems) BuildScene(string sceneName)
    {
        if (!IsSceneName(sceneName))
            return (new List<SceneNode>(), new[] { new ContentProblem(BuildListFile, 1, 1, $"\"{sceneName}\" is not a scene name") });
        var path = ScenePath(sceneName);
        var file = File(path);
        if (file == null)
            return (new List<SceneNode>(), new[] { new ContentProblem(path, 1, 1, $"the scene file does not exist in {root}") });
        if (file.Syntax != null) return (new List<SceneNode>(), new[] { file.Syntax });
        var reader = new ContentReader(this);
        var roots = reader.ReadScene(file);
        return (roots, reader.Problems);
    }

    // ---- templates -----------------------------------------------------------------------

    /// <summary>The detached tree of a template file, loaded once; problems go to the log.</summary>
    public SceneNode? LoadTemplate(string path)
        => LoadLogged(path, (normal, reader) => LoadTemplate(normal, reader, normal, Mark.Empty));

    internal SceneNode? LoadTemplate(string path, ContentReader reader, string fromFile, Mark at)
    {
        if (templates.TryGetValue(path, out var cached))
        {
            reader.Merge(cached.Problems);
            return cached.Value;
        }
        var file = File(path);
        if (file == null)
        {
            reader.Report(fromFile, at, $"template file \"{path}\" does not exist");
            return null;
        }
        templatesRead.Add(path);
        var entry = new Entry<SceneNode>();
        templates[path] = entry;
        if (file.Syntax != null)
        {
            entry.Problems = new[] { file.Syntax };
        }
        else
        {
            var own = new ContentReader(this);
            // Cached before its references resolve, so templates may refer to each other.
            entry.Value = own.ReadTemplate(file);
            own.ResolveAll();
            entry.Problems = own.Problems.ToArray();
        }
        reader.Merge(entry.Problems);
        return entry.Value;
    }

    internal void NoteTemplate(string path) => templatesRead.Add(path);

    // ---- assets --------------------------------------------------------------------------

    /// <summary>An asset by content-relative path, loaded once; problems go to the log.</summary>
    public Asset? LoadAsset(string path)
        => LoadLogged(path, (normal, reader) => LoadAsset(normal, reader, normal, Mark.Empty));

    /// <summary>Loads by a content-relative path on behalf of code: the path's and the file's problems go to the log.</summary>
    private T? LoadLogged<T>(string path, Func<string, ContentReader, T?> load) where T : class
    {
        var normal = Normalize(path, out var problem);
        if (normal == null)
        {
            Log.Error($"{path}: {problem}");
            return null;
        }
        var reader = new ContentReader(this);
        var loaded = load(normal, reader);
        foreach (var p in reader.Problems) Log.Error(p.ToString());
        return loaded;
    }

    internal Asset? LoadAsset(string path, ContentReader reader, string fromFile, Mark at)
    {
        if (assets.TryGetValue(path, out var cached))
        {
            reader.Merge(cached.Problems);
            return cached.Value;
        }
        var full = FullPath(path);
        if (!System.IO.File.Exists(full))
        {
            reader.Report(fromFile, at, $"asset file \"{path}\" does not exist");
            return null;
        }
        var entry = new Entry<Asset>();
        assets[path] = entry;
        var extension = Path.GetExtension(path);
        if (extension is ".yaml" or ".yml")
        {
            var file = File(path)!;
            if (file.Syntax != null)
            {
                entry.Problems = new[] { file.Syntax };
            }
            else
            {
                var own = new ContentReader(this);
                own.ReadAsset(file, a => entry.Value = a);
                own.ResolveAll();
                entry.Problems = own.Problems.ToArray();
            }
        }
        else if (AssetFileLoaders.TryGet(extension, out _, out var loader))
        {
            entry.Problems = LoadMedia(path, full, loader, entry);
        }
        else
        {
            var known = string.Join(", ", AssetFileLoaders.Extensions.Order(StringComparer.Ordinal));
            entry.Problems = new[] { new ContentProblem(path, 1, 1, $"no loader reads \"{extension}\" files (known: .yaml, {known})") };
        }
        reader.Merge(entry.Problems);
        return entry.Value;
    }

    /// <summary>Runs a media loader; the errors it logs become problems of the file.</summary>
    private ContentProblem[] LoadMedia(string path, string full, AssetFileLoaders.Loader loader, Entry<Asset> entry)
    {
        var capture = new LogCapture();
        var log = new Log();
        log.AddSink(capture);
        try
        {
            var asset = loader(full, path, log);
            if (asset.Name.Length == 0) asset.Name = Path.GetFileNameWithoutExtension(path);
            asset.SourcePath ??= path;
            entry.Value = asset;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            log.Error($"{path}: the file could not be read: {ex.Message}");
        }
        var problems = new List<ContentProblem>();
        foreach (var e in capture.Entries)
        {
            if (e.Level != LogLevel.Error)
            {
                Log.Write(e.Level, e.Text);
                continue;
            }
            var text = e.Text.StartsWith(path + ": ", StringComparison.Ordinal) ? e.Text[(path.Length + 2)..] : e.Text;
            problems.Add(new ContentProblem(path, 1, 1, text));
        }
        return problems.ToArray();
    }

    // ---- resource folders ----------------------------------------------------------------

    /// <summary>The assets of Resources/&lt;folder&gt;/, in ordinal order of file name, loaded once.</summary>
    public IReadOnlyList<Asset> LoadFolder(string folder)
    {
        if (folders.TryGetValue(folder, out var cached)) return cached;
        if (!IsPlainName(folder))
        {
            Log.Error($"\"{folder}\" is not a resource folder name; it names a folder in {ResourcesFolder}/");
            return Array.Empty<Asset>();
        }
        var dir = Path.Combine(root, ResourcesFolder, folder);
        var result = new List<Asset>();
        if (!Directory.Exists(dir))
        {
            Log.Warning($"resource folder \"{ResourcesFolder}/{folder}\" does not exist in {root}");
        }
        else
        {
            var names = Directory.GetFiles(dir).Select(f => Path.GetFileName(f)).Where(IsContentFile).Order(StringComparer.Ordinal);
            foreach (var name in names)
            {
                var path = $"{ResourcesFolder}/{folder}/{name}";
                var reader = new ContentReader(this);
                var asset = LoadAsset(path, reader, path, Mark.Empty);
                foreach (var p in reader.Problems) Log.Error(p.ToString());
                if (asset != null) result.Add(asset);
            }
        }
        var list = result.ToArray();
        folders[folder] = list;
        return list;
    }

    // ---- files and paths -----------------------------------------------------------------

    /// <summary>A parsed YAML file, read again only when it changed; null when there is no such file.</summary>
    internal ContentFile? File(string path)
    {
        var full = FullPath(path);
        var info = new FileInfo(full);
        if (!info.Exists)
        {
            files.Remove(path);
            return null;
        }
        var stamp = (info.LastWriteTimeUtc, info.Length);
        if (files.TryGetValue(path, out var cached) && cached.Stamp == stamp) return cached;
        ContentFile file;
        try
        {
            file = ContentFile.Read(path, () => new StreamReader(full, System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true),
                () => ReadText(full, info.Length));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return ContentFile.Unreadable(path, ex.Message);
        }
        file.Stamp = stamp;
        files[path] = file;
        return file;
    }

    /// <summary>
    /// The text of a file, decoded as <see cref="System.IO.File.ReadAllText(string)"/> does. A large
    /// file is decoded twice, once to count its characters and once into the string itself, so
    /// that its text is held once rather than in growing copies.
    /// </summary>
    internal static string ReadText(string full, long bytes)
    {
        const int Buffer = 1 << 16;
        if (bytes < 4 * Buffer) return System.IO.File.ReadAllText(full);
        var chunk = new char[Buffer];
        var length = 0L;
        using (var reader = new StreamReader(full, System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true))
        {
            int n;
            while ((n = reader.Read(chunk, 0, chunk.Length)) > 0) length += n;
        }
        if (length > int.MaxValue) throw new IOException("the file is too large to read");
        var state = new TextFill(full);
        var text = string.Create((int)length, state, static (span, st) =>
        {
            using var reader = new StreamReader(st.Path, System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            var at = 0;
            int n;
            while (at < span.Length && (n = reader.Read(span[at..])) > 0) at += n;
            st.Complete = at == span.Length && reader.Read() < 0;
        });
        // The file changed between the two readings: read it the plain way.
        return state.Complete ? text : System.IO.File.ReadAllText(full);
    }

    private sealed class TextFill(string path)
    {
        public string Path { get; } = path;

        public bool Complete { get; set; }
    }

    /// <summary>
    /// A content-relative path with forward slashes. Paths that are absolute or climb out of the
    /// content folder are refused, so content can only name its own files.
    /// </summary>
    internal string? Normalize(string raw, out string? problem)
    {
        problem = null;
        var text = raw.Trim().Replace('\\', '/');
        if (text.Length == 0 || text.StartsWith('/') || Path.IsPathRooted(text) || text.Contains(':'))
        {
            problem = $"\"{raw}\" is not a path inside the content folder (write it relative to content/, like \"templates/Vial.yaml\")";
            return null;
        }
        var parts = new List<string>();
        foreach (var part in text.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (part == ".") continue;
            if (part == ".." || part.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
            {
                problem = $"\"{raw}\" is not a path inside the content folder (no \"..\" or unusual characters)";
                return null;
            }
            parts.Add(part);
        }
        if (parts.Count == 0)
        {
            problem = $"\"{raw}\" names no file";
            return null;
        }
        return string.Join('/', parts);
    }

    internal string FullPath(string path) => Path.Combine(root, path);

    /// <summary>Files that content loads: not hidden, not notes for authors.</summary>
    internal static bool IsContentFile(string fileName) =>
        !fileName.StartsWith('.') && !fileName.EndsWith(".md", StringComparison.OrdinalIgnoreCase) && !fileName.EndsWith('~');

    /// <summary>A plain name, or plain names joined by "/" for a scene in a subfolder of scenes/.</summary>
    private static bool IsSceneName(string name) => name.Split('/').All(IsPlainName);

    private static bool IsPlainName(string name) =>
        name.Length > 0 && name.Trim() == name && name != "." && name != ".." && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0
        && !name.Contains('/') && !name.Contains('\\') && !name.Contains(':');

    private sealed class Entry<T> where T : class
    {
        public T? Value;
        public IReadOnlyList<ContentProblem> Problems = Array.Empty<ContentProblem>();
    }
}
