namespace Cleanroom.Platform;

/// <summary>Builds the detached node trees of a scene by name (from content files, or from code in tests).</summary>
public interface ISceneSource
{
    SceneBuildResult Build(string sceneName);
}

/// <summary>The roots of a built scene, or the problems that kept it from being built.</summary>
public sealed class SceneBuildResult
{
    public SceneBuildResult(IReadOnlyList<SceneNode> roots, IReadOnlyList<string>? problems = null)
    {
        Roots = roots;
        Problems = problems ?? Array.Empty<string>();
    }

    public IReadOnlyList<SceneNode> Roots { get; }

    public IReadOnlyList<string> Problems { get; }

    public bool Succeeded => Problems.Count == 0;

    public static SceneBuildResult Failed(params string[] problems) => new(Array.Empty<SceneNode>(), problems);
}
