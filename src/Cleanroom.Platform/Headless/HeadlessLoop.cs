namespace Cleanroom.Platform;

/// <summary>
/// Drives the engine's frame with a fixed frame time and no window, so that "advance 2.5 s"
/// gives the same result on every run. Tests and the command line's headless mode use it.
/// </summary>
public sealed class HeadlessLoop
{
    public HeadlessLoop(float frameTime = 1f / 90f, EngineOptions? options = null)
    {
        if (frameTime <= 0 || frameTime > GameTime.MaxDeltaTime) throw new ArgumentOutOfRangeException(nameof(frameTime));
        FrameTime = frameTime;
        Engine = new Engine(options ?? new EngineOptions { Seed = 12345 });
        Log = new LogCapture();
        Engine.Log.AddSink(Log);
    }

    public Engine Engine { get; }

    public LogCapture Log { get; }

    public float FrameTime { get; }

    public double Now => Engine.Time.NowExact;

    public Scene Scene => Engine.ActiveScene;

    /// <summary>Builds nodes in code and adds them to the active scene; their components wake now.</summary>
    public HeadlessLoop Build(Action<SceneBuilder> build)
    {
        var builder = new SceneBuilder();
        build(builder);
        foreach (var root in builder.Roots) Engine.ActiveScene.Add(root);
        return this;
    }

    /// <summary>Loads a scene from the engine's scene source at once.</summary>
    public HeadlessLoop Load(string sceneName)
    {
        if (!Engine.Scenes.LoadNow(sceneName))
            throw new InvalidOperationException($"scene \"{sceneName}\" did not load:\n{Log}");
        return this;
    }

    public void Frame() => Engine.RunFrame(FrameTime);

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++) Engine.RunFrame(FrameTime);
    }

    /// <summary>Runs as many whole frames as cover the given seconds of game time.</summary>
    public void Advance(double seconds)
    {
        var frames = (int)Math.Round(seconds / (FrameTime * Engine.Time.TimeScale));
        Frames(frames);
    }

    /// <summary>Runs frames until the condition holds; false if it did not within the limit.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds = 60)
    {
        var end = Now + maxSeconds;
        while (!condition())
        {
            if (Now >= end) return false;
            Frame();
        }
        return true;
    }

    /// <summary>An active node by name or path; throws with the scene's roots if there is none.</summary>
    public SceneNode Node(string nameOrPath) =>
        Engine.FindNode(nameOrPath) ?? Engine.ActiveScene.Find(nameOrPath)
        ?? throw new InvalidOperationException($"no node \"{nameOrPath}\"; roots: {string.Join(", ", Engine.ActiveScene.Roots.Select(r => r.Name))}");

    public T Get<T>(string nodeNameOrPath) where T : class =>
        Node(nodeNameOrPath).GetComponent<T>() ?? throw new InvalidOperationException($"{nodeNameOrPath} has no {typeof(T).Name}");
}
