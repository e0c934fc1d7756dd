using System.Numerics;
using BenchmarkDotNet.Attributes;
using Cleanroom.Platform;
using Cleanroom.Platform.Geometry;
using Cleanroom.Platform.Rendering;
using Material = Cleanroom.Platform.Rendering.Material;
using Mesh = Cleanroom.Platform.Rendering.Mesh;

namespace Cleanroom.Bench;

/// <summary>
/// The renderer's 500-node test scene with the trainee's two skinned gloves in front of its camera,
/// their fingers flexing every frame, so that each drawn frame skins both meshes and writes their
/// moved vertices to the GPU; beside it the skinning of the two gloves alone. Compare the first
/// with the renderer benchmark of the scene without gloves. Needs a display (xvfb-run -a).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class SkinnedHandsBenchmarks : WindowBenchmark
{
    private SkinnedMeshRenderer[] gloves = [];
    private int pose;

    /// <summary>Turns the finger bones of its glove to and fro with game time.</summary>
    public sealed class Flex : Component
    {
        public List<SceneNode> fingers = [];

        protected override void Update()
        {
            var angle = 40 + 35 * MathF.Sin(Time.Now * 6);
            var turn = MathUtil.FromEulerDegrees(-angle, 0, 0);
            foreach (var f in fingers) f.LocalRotation = turn;
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        Open("skinned hands benchmark", multisample: true, shadows: false);
        var left = GltfImporter.Load(Model("glove-left.gltf"), "models/glove-left.gltf", engine.Log);
        var right = GltfImporter.Load(Model("glove-right.gltf"), "models/glove-right.gltf", engine.Log);
        engine.Scenes.Source = new CodeSceneSource().Add("Skinned hands", s =>
        {
            RendererBenchmarks.BuildScene(s);
            Glove(s, "LeftGlove", left, new Vector3(-0.25f, 6.5f, 15.2f));
            Glove(s, "RightGlove", right, new Vector3(0.25f, 6.5f, 15.2f));
        });
        engine.Scenes.LoadNow("Skinned hands");
        gloves = [.. engine.FindAll<SkinnedMeshRenderer>()];
        if (gloves.Length != 2 || gloves.Any(g => g.sharedMesh?.bindposes.Length != 16)) throw new InvalidOperationException("the gloves did not load");
        DrawFrame();
    }

    internal static string Model(string file)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "models", file);
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("the glove models were not found above " + AppContext.BaseDirectory, file);
    }

    /// <summary>A glove with its bones where its bind poses put them, each finger joint flexing.</summary>
    internal static void Glove(SceneBuilder s, string name, Mesh mesh, Vector3 at)
    {
        var root = s.Node(name).At(at).Rotated(new Vector3(-24, 0, 0));
        root.Child("Skin", c => c.With<SkinnedMeshRenderer>(r => { r.sharedMesh = mesh; r.sharedMaterials = [new Material { color = new Vector4(0.29f, 0.36f, 0.75f, 1) }]; }));
        var bones = new List<SceneNode>();
        for (var i = 0; i < mesh.boneNames.Length; i++)
        {
            Matrix4x4.Invert(mesh.bindposes[i], out var rest);
            root.Child(mesh.boneNames[i], b => { b.At(rest.Translation); bones.Add(b.Node); });
        }
        root.With<Flex>(f => f.fingers = [.. bones.Where(b => b.Name != "Wrist")]);
        root.Node.FindChild("Skin")!.GetComponent<SkinnedMeshRenderer>()!.bones = bones;
    }

    [Benchmark]
    public void RendererWithSkinnedHands() => DrawFrame();

    [Benchmark]
    public void SkinBothGloves()
    {
        // A new pose each time, so that the skinning is done rather than skipped.
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.01f * (++pose % 100));
        foreach (var g in gloves)
        {
            for (var b = 1; b < g.bones.Count; b++) g.bones[b].LocalRotation = turn;
            g.Skin();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => Close();
}
