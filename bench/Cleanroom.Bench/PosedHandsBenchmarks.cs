using System.Numerics;
using BenchmarkDotNet.Attributes;
using Cleanroom.Platform;
using Cleanroom.Platform.Geometry;
using Cleanroom.Platform.IK;
using Cleanroom.Platform.Rendering;
using Mesh = Cleanroom.Platform.Rendering.Mesh;

namespace Cleanroom.Bench;

/// <summary>
/// A frame of the two skinned gloves while each holds something with a pose hand: their fingers
/// turned every frame as the grip animation turns them, then posed over that by their hand posers in
/// the IK pass, then skinned, as a drawn frame does. The allocation column is what one such frame
/// allocates; beside it the same frame with the posers off, the fingers flexing. A held pose leaves
/// the bones as they were in the frame before, so the skinning finds nothing to do. Headless.
/// </summary>
[MemoryDiagnoser]
public class PosedHandsBenchmarks
{
    private Engine engine = null!;
    private SkinnedMeshRenderer[] gloves = [];
    private HandPoser[] posers = [];

    [Params(true, false)]
    public bool Posed { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        engine = new Engine(new EngineOptions { Seed = 1 });
        var left = GltfImporter.Load(SkinnedHandsBenchmarks.Model("glove-left.gltf"), "models/glove-left.gltf", engine.Log);
        var right = GltfImporter.Load(SkinnedHandsBenchmarks.Model("glove-right.gltf"), "models/glove-right.gltf", engine.Log);
        engine.Scenes.Source = new CodeSceneSource().Add("Posed hands", s =>
        {
            Posable(s, "Left", left, new Vector3(-0.25f, 1.2f, -0.4f));
            Posable(s, "Right", right, new Vector3(0.25f, 1.2f, -0.4f));
        });
        engine.Scenes.LoadNow("Posed hands");
        gloves = [.. engine.FindAll<SkinnedMeshRenderer>()];
        posers = [.. engine.FindAll<HandPoser>()];
        if (gloves.Length != 2 || posers.Length != 2) throw new InvalidOperationException("the gloves did not load");
        foreach (var p in posers) p.enabled = Posed;
        Frame();
    }

    /// <summary>A glove as the skinned-hands benchmark builds it, its poser attached to a pose hand built alike with bent joints.</summary>
    private static void Posable(SceneBuilder s, string side, Mesh mesh, Vector3 at)
    {
        SkinnedHandsBenchmarks.Glove(s, side + "Glove", mesh, at);
        var pose = s.Node(side + "Pose").At(at);
        pose.Child("Skin");
        for (var i = 0; i < mesh.boneNames.Length; i++)
        {
            Matrix4x4.Invert(mesh.bindposes[i], out var rest);
            var bend = i == 0 ? Vector3.Zero : new Vector3(-30 - 3 * i, 0, 0);
            pose.Child(mesh.boneNames[i], b => b.At(rest.Translation).Rotated(bend));
        }
        s.Roots.First(r => r.Name == side + "Glove").AddComponent<HandPoser>().poseRoot = pose.Node;
    }

    private void Frame()
    {
        engine.RunFrame(1f / 90);
        foreach (var g in gloves) g.Skin();
    }

    [Benchmark]
    public void FrameWithHeldHands() => Frame();
}
