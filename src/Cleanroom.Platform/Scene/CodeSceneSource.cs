/*
 * Keeps scene-building callbacks by name and runs the chosen one on a fresh SceneBuilder at each
 * Build, so callbacks run only when a scene is requested.
 */
namespace Cleanroom.Platform;

/// <summary>Scenes described in code, for tests and tools.</summary>
public sealed class CodeSceneSource : ISceneSource
{
    private readonly Dictionary<string, Action<SceneBuilder>> scenes = new();

    public IEnumerable<string> Names => scenes.Keys;

    public CodeSceneSource Add(string name, Action<SceneBuilder> build)
    {
        // Adding a name again replaces its earlier callback instead of throwing.
        scenes[name] = build;
        return this;
    }

    public SceneBuildResult Build(string sceneName)
    {
        if (!scenes.TryGetValue(sceneName, out var build))
            return SceneBuildResult.Failed($"no scene named \"{sceneName}\"");
        var builder = new SceneBuilder();
        build(builder);
        return new SceneBuildResult(builder.Roots);
    }
}
