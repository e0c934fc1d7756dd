namespace Cleanroom.Platform;

/// <summary>The build list and scene loading: a load replaces the active scene at the end of the frame.</summary>
public sealed class SceneManager
{
    private readonly Engine engine;
    private readonly List<string> buildList = new();
    private string? pending;

    internal SceneManager(Engine engine)
    {
        this.engine = engine;
    }

    /// <summary>The scenes in build order.</summary>
    public IReadOnlyList<string> BuildList => buildList;

    public ISceneSource? Source { get; set; }

    /// <summary>Raised after a scene has replaced the previous one and its components have woken.</summary>
    public CallbackList<Scene> SceneLoaded { get; } = new();

    public string ActiveSceneName => engine.ActiveScene.Name;

    public int ActiveBuildIndex => engine.ActiveScene.BuildIndex;

    public string? PendingLoad => pending;

    public void SetBuildList(IEnumerable<string> scenes)
    {
        buildList.Clear();
        buildList.AddRange(scenes);
    }

    /// <summary>Asks for a scene by name; it replaces the active scene at the end of the frame.</summary>
    public void LoadScene(string name)
    {
        if (!buildList.Contains(name))
        {
            engine.Log.Error($"scene \"{name}\" is not in the build list; known scenes: {Known()}");
            return;
        }
        pending = name;
    }

    public void LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= buildList.Count)
        {
            engine.Log.Error($"scene index {buildIndex} is not in the build list; known scenes: {Known()}");
            return;
        }
        pending = buildList[buildIndex];
    }

    public void ReloadActiveScene() => LoadScene(engine.ActiveScene.Name);

    /// <summary>Asks the program to quit after this frame.</summary>
    public void Quit() => engine.QuitRequested = true;

    private string Known() =>
        buildList.Count == 0 ? "none" : string.Join(", ", buildList.Select((s, i) => $"{i} {s}"));

    internal void ApplyPendingLoad()
    {
        if (pending == null) return;
        var name = pending;
        pending = null;
        LoadNow(name);
    }

    /// <summary>Loads a scene at once, replacing the active one; false (and logged) if it cannot be built.</summary>
    public bool LoadNow(string name)
    {
        if (Source == null)
        {
            engine.Log.Error($"scene \"{name}\" cannot be loaded: no scene source is set");
            return false;
        }
        SceneBuildResult result;
        try
        {
            result = Source.Build(name);
        }
        catch (Exception ex)
        {
            result = SceneBuildResult.Failed($"{ex.GetType().Name}: {ex.Message}");
        }
        if (!result.Succeeded)
        {
            foreach (var p in result.Problems) engine.Log.Error(p);
            engine.Log.Error($"scene \"{name}\" was not loaded ({result.Problems.Count} problem{(result.Problems.Count == 1 ? "" : "s")}); staying in \"{engine.ActiveScene.Name}\"");
            return false;
        }

        var old = engine.ActiveScene;
        foreach (var root in old.Roots.ToArray()) engine.DestroyImmediate(root);

        var scene = new Scene(engine, name, buildList.IndexOf(name));
        engine.ReplaceActiveScene(scene);
        foreach (var root in result.Roots) scene.Add(root);
        engine.NotifySceneLoaded(scene);
        SceneLoaded.Raise(scene);
        return true;
    }
}
