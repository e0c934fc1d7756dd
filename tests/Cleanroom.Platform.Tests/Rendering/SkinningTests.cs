using System.Numerics;
using Cleanroom.Platform.Geometry;
using Cleanroom.Platform.Rendering;
using Cleanroom.Platform.Tests.Content;

namespace Cleanroom.Platform.Tests.Rendering;

public class SkinningTests
{
    /// <summary>
    /// A model at x = 1: a lower bone at its origin, an upper bone 1 m above it, and a skinned mesh
    /// of five points made in that pose: one on each bone alone, three shared half and half.
    /// </summary>
    private static (HeadlessLoop Loop, SkinnedMeshRenderer Skin, SceneNode Upper) TwoBones(bool named = false)
    {
        var mesh = new Mesh("two bones")
        {
            vertices = [new(0, 0.5f, 0), new(0, 1.5f, 0), new(0, 1, 0), new(0.2f, 1.2f, 0), new(0.1f, 0.9f, 0)],
            normals = [Vector3.UnitX, Vector3.UnitX, Vector3.UnitX, Vector3.UnitX, Vector3.UnitX],
            boneWeights =
            [
                new BoneWeight(0), new BoneWeight(1),
                new BoneWeight { boneIndex0 = 0, weight0 = 0.5f, boneIndex1 = 1, weight1 = 0.5f },
                new BoneWeight { boneIndex0 = 0, weight0 = 0.5f, boneIndex1 = 1, weight1 = 0.5f },
                default,
            ],
            // The bones' world poses relative to the model at rest, inverted.
            bindposes = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, -1, 0)],
            boneNames = ["Lower", "Upper"],
        };
        mesh.triangles = [0, 1, 2, 2, 3, 4];
        var loop = new HeadlessLoop();
        loop.Build(s => s.Node("Model").At(1, 0, 0)
            .Child("Body", b => b.With<SkinnedMeshRenderer>(r => r.sharedMesh = mesh))
            .Child("Lower", b => b.Child("Upper", u => u.At(0, 1, 0))));
        var skin = loop.Get<SkinnedMeshRenderer>("/Model/Body");
        if (!named) skin.bones = [loop.Node("/Model/Lower"), loop.Node("/Model/Lower/Upper")];
        return (loop, skin, loop.Node("/Model/Lower/Upper"));
    }

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_two_bone_mesh_bends_as_worked_out_by_hand(bool bonesByName)
    {
        var (loop, skin, upper) = TwoBones(bonesByName);
        loop.Frame();
        var rest = skin.DeformedMesh!;
        // In the pose it was made in, the mesh stays as it is.
        Assert.Equal(skin.sharedMesh!.vertices, rest.vertices.Select(v => new Vector3(MathF.Round(v.X, 5), MathF.Round(v.Y, 5), MathF.Round(v.Z, 5))));

        // The upper bone turns 90° about z (anticlockwise seen from +z): (x, y) about (0, 1) goes to (-(y - 1), 1 + x).
        upper.LocalRotation = MathUtil.FromEulerDegrees(0, 0, 90);
        loop.Frame();
        var v = skin.DeformedMesh!.vertices;
        Near(new Vector3(0, 0.5f, 0), v[0]);
        Near(new Vector3(-0.5f, 1, 0), v[1]);
        Near(new Vector3(0, 1, 0), v[2]);
        // Half of (0.2, 1.2) on the lower bone and half of (-0.2, 1.2) on the turned upper one.
        Near(new Vector3(0, 1.2f, 0), v[3]);
        Near(new Vector3(0.1f, 0.9f, 0), v[4]);
        var n = skin.DeformedMesh.normals;
        Near(Vector3.UnitX, n[0]);
        Near(Vector3.UnitY, n[1]);
        // The half and half normal is (1, 0) and (0, 1) averaged, made unit length again.
        Near(Vector3.Normalize(new Vector3(1, 1, 0)), n[2]);

        // Moving the whole model moves nothing in its own space; the mesh is posed in the renderer's space.
        loop.Node("Model").Position = new Vector3(5, 0, 0);
        loop.Frame();
        Near(new Vector3(-0.5f, 1, 0), skin.DeformedMesh.vertices[1]);
        Assert.Same(skin.DeformedMesh, skin.RenderMesh);
    }

    [Fact]
    public void A_still_skeleton_leaves_the_mesh_unchanged_and_a_moved_one_changes_its_vertices_only()
    {
        var (loop, skin, upper) = TwoBones();
        loop.Frame();
        var mesh = skin.DeformedMesh!;
        var (version, shape) = (mesh.Version, mesh.ShapeVersion);
        loop.Frames(3);
        Assert.Equal(version, mesh.Version);
        upper.LocalRotation = MathUtil.FromEulerDegrees(0, 0, 30);
        loop.Frame();
        Assert.Equal(version + 1, mesh.Version);
        Assert.Equal(shape, mesh.ShapeVersion);
    }

    [Fact]
    public void A_bone_missing_from_the_skeleton_is_reported_once_and_the_mesh_drawn_as_made()
    {
        var (loop, skin, upper) = TwoBones(named: true);
        upper.Name = "Elbow";
        loop.Frames(3);
        Assert.Single(loop.Log.Warnings, w => w.Text.Contains("the bone \"Upper\" of two bones is not below /Model"));
        Assert.Same(skin.sharedMesh, skin.RenderMesh);
    }

    [Theory]
    [InlineData("glove-left.gltf", 1)]
    [InlineData("glove-right.gltf", -1)]
    public void The_glove_models_are_read_with_their_skin_of_sixteen_named_bones(string file, int thumbSide)
    {
        var log = new Log();
        var capture = new LogCapture();
        log.AddSink(capture);
        var path = Path.Combine(ContentFolder.Repository(), "models", file);
        var mesh = GltfImporter.Load(path, "models/" + file, log);
        Assert.Empty(capture.Errors);
        Assert.Equal(
            ["Wrist", "Thumb1", "Thumb2", "Thumb3", "Index1", "Index2", "Index3", "Middle1", "Middle2", "Middle3", "Ring1", "Ring2", "Ring3", "Pinky1", "Pinky2", "Pinky3"],
            mesh.boneNames);
        Assert.Equal(2, mesh.subMeshCount);
        Assert.Equal(mesh.vertexCount, mesh.boneWeights.Length);
        Assert.All(mesh.boneWeights, w => Assert.Equal(1f, w.Total, 4));
        // The wrist's inverse bind pose undoes its place 5.5 cm behind the controller.
        Assert.Equal(-0.055f, mesh.bindposes[0].M43, 4);
        // The thumb lies on the inner side: +x for the left hand, -x for the right.
        var thumbTip = Enumerable.Range(0, mesh.vertexCount).Where(i => mesh.boneWeights[i].boneIndex0 == 3 && mesh.boneWeights[i].weight0 == 1).Select(i => mesh.vertices[i].X).Average();
        Assert.True(thumbTip * thumbSide > 0.04f, $"thumb tip at x = {thumbTip}");
        Assert.Null(mesh.Validate());
    }
}
