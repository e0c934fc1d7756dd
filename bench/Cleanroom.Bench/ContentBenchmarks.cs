using System.Globalization;
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Cleanroom.Platform;

namespace Cleanroom.Bench;

/// <summary>
/// Content loading: a scene of 2,000 nodes with 6,000 components (field values, node and
/// component references, bound calls), read by a fresh library (cold: the file is parsed) and
/// again by the same one (warm: the parsed file is kept); one copy of a 20-node template; and a
/// check of a content folder whose one scene is a 50 MB file of the same kind of nodes.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class ContentBenchmarks
{
    public const int Groups = 100;
    public const int ItemsPerGroup = 19;

    /// <summary>The size the checked scene is written up to.</summary>
    public const long HugeSceneBytes = 50L * 1024 * 1024;

    private string dir = null!;
    private string hugeDir = null!;
    private ContentLibrary warm = null!;
    private Engine engine = null!;
    private SceneNode template = null!;

    public sealed class Prop : Behaviour
    {
        public int count;
        public float speed;
        public string label = "";
        public Vector3 offset;
        public SceneNode? partner;
        public Prop? peer;
        public EventList onUse = new();

        public void Use() => count++;

        public void Add(int n) => count += n;
    }

    [GlobalSetup]
    public void Setup()
    {
        dir = Path.Combine(Path.GetTempPath(), "cleanroom-bench-content-" + Environment.ProcessId);
        Directory.CreateDirectory(Path.Combine(dir, "scenes"));
        Directory.CreateDirectory(Path.Combine(dir, "templates"));
        File.WriteAllText(Path.Combine(dir, "build.yaml"), "scenes: [Big]\n");
        File.WriteAllText(Path.Combine(dir, "scenes", "Big.yaml"), BigScene(Groups));
        File.WriteAllText(Path.Combine(dir, "templates", "Rack.yaml"), Rack());

        hugeDir = Path.Combine(Path.GetTempPath(), "cleanroom-bench-huge-" + Environment.ProcessId);
        Directory.CreateDirectory(Path.Combine(hugeDir, "scenes"));
        File.WriteAllText(Path.Combine(hugeDir, "build.yaml"), "scenes: [Huge]\n");
        var groups = (int)(HugeSceneBytes / Encoding.UTF8.GetByteCount(BigScene(1))) + 1;
        File.WriteAllText(Path.Combine(hugeDir, "scenes", "Huge.yaml"), BigScene(groups));

        warm = Library();
        Check(warm.Build("Big"));
        engine = new Engine(new EngineOptions { Seed = 1 });
        template = warm.LoadTemplate("templates/Rack.yaml") ?? throw new InvalidOperationException("the rack template did not load");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var d in new[] { dir, hugeDir })
        {
            try { Directory.Delete(d, recursive: true); }
            catch (IOException) { }
        }
    }

    private ContentLibrary Library() => new(dir, new[] { typeof(Engine).Assembly, typeof(ContentBenchmarks).Assembly });

    [Benchmark]
    public int LoadSceneCold() => Check(Library().Build("Big"));

    [Benchmark]
    public int LoadSceneWarm() => Check(warm.Build("Big"));

    /// <summary>What the "check" command does with a content folder whose scene is a 50 MB file.</summary>
    [Benchmark]
    public int CheckFiftyMegabyteScene()
    {
        var result = ContentCheck.Run(hugeDir, new[] { typeof(Engine).Assembly, typeof(ContentBenchmarks).Assembly });
        if (result.Problems.Count > 0) throw new InvalidOperationException(string.Join("\n", result.Problems.Take(5)));
        return result.Scenes;
    }

    /// <summary>Each copy is destroyed again at once, so the scene does not grow over the run.</summary>
    [Benchmark]
    public SceneNode InstantiateTwentyNodeTemplate()
    {
        var copy = engine.Instantiate(template);
        engine.DestroyImmediate(copy);
        return copy;
    }

    private static int Check(SceneBuildResult result)
    {
        if (!result.Succeeded) throw new InvalidOperationException(string.Join("\n", result.Problems.Take(5)));
        return result.Roots.Count;
    }

    /// <summary>Groups of 1 + 19 nodes (100 of them make 2,000 nodes), three components on each node.</summary>
    private static string BigScene(int groups)
    {
        var s = new StringBuilder("nodes:\n");
        for (var g = 0; g < groups; g++)
        {
            s.Append(CultureInfo.InvariantCulture, $"  - name: Group{g}\n    position: [{g}, 0, 0]\n    components:\n");
            Components(s, "      ", $"/Group{(g + 1) % groups}", $"/Group{g}/Item0");
            s.Append("    children:\n");
            for (var i = 0; i < ItemsPerGroup; i++)
            {
                s.Append(CultureInfo.InvariantCulture, $"      - name: Item{i}\n        position: [0, {i * 0.1}, 0]\n        rotation: [0, {i * 10}, 0]\n        components:\n");
                Components(s, "          ", $"/Group{g}", $"/Group{g}/Item{(i + 1) % ItemsPerGroup}");
            }
        }
        return s.ToString();
    }

    private static void Components(StringBuilder s, string indent, string partner, string peer)
    {
        s.Append(indent).Append("- type: AudioSource\n");
        s.Append(indent).Append("  volume: 0.5\n");
        s.Append(indent).Append("  loop: true\n");
        s.Append(indent).Append("- Cleanroom.Platform.Marker\n");
        s.Append(indent).Append("- type: Prop\n");
        s.Append(indent).Append("  count: 3\n");
        s.Append(indent).Append("  speed: 1.5\n");
        s.Append(indent).Append("  label: item\n");
        s.Append(indent).Append("  offset: [0.1, 0.2, 0.3]\n");
        s.Append(indent).Append("  partner: ").Append(partner).Append('\n');
        s.Append(indent).Append("  peer: ").Append(peer).Append('\n');
        s.Append(indent).Append("  onUse:\n");
        s.Append(indent).Append("    - { target: ").Append(partner).Append(", component: Prop, method: Use }\n");
        s.Append(indent).Append("    - { target: ").Append(peer).Append(", component: Prop, method: Add, arg: 2 }\n");
    }

    /// <summary>A root and 19 shelves, each with a component that points at its neighbour.</summary>
    private static string Rack()
    {
        var s = new StringBuilder("name: Rack\ncomponents:\n  - type: Prop\n    partner: Shelf0\nchildren:\n");
        for (var i = 0; i < 19; i++)
        {
            s.Append(CultureInfo.InvariantCulture, $"  - name: Shelf{i}\n    position: [0, {i * 0.3}, 0]\n    components:\n");
            s.Append(CultureInfo.InvariantCulture, $"      - type: Prop\n        count: {i}\n        partner: Shelf{(i + 1) % 19}\n        peer: .:Prop\n");
            s.Append("        onUse:\n          - { target: ., component: Prop, method: Use }\n");
        }
        return s.ToString();
    }
}
