namespace Cleanroom.Platform;

/// <summary>What a check of the content folder read and found wrong.</summary>
public sealed class ContentCheckResult
{
    public ContentCheckResult(int scenes, int templates, int assets, IReadOnlyList<ContentProblem> problems)
    {
        Scenes = scenes;
        Templates = templates;
        Assets = assets;
        Problems = problems;
    }

    public int Scenes { get; }

    public int Templates { get; }

    public int Assets { get; }

    public IReadOnlyList<ContentProblem> Problems { get; }

    /// <summary>"checked 14 scenes, 62 templates, 210 assets: 0 problems".</summary>
    public string Summary => $"checked {Count(Scenes, "scene")}, {Count(Templates, "template")}, {Count(Assets, "asset")}: {Count(Problems.Count, "problem")}";

    private static string Count(int n, string what) => $"{n} {what}{(n == 1 ? "" : "s")}";
}
