/*
 * Checks the built-in shapes, the mesh validator and the choice of material per sub-mesh. The
 * table of shapes feeds one theory that tests size, unit normals and winding triangle by triangle,
 * then sums signed volumes to show that a solid is closed. The other tests scale a shape, break a
 * small mesh by hand, or put a mesh into a headless scene and ask its renderer for materials.
 */
using System.Numerics;
using Cleanroom.Platform.Rendering;

namespace Cleanroom.Platform.Tests.Rendering;

public class PrimitiveTests
{
    /// <summary>
    /// The volumes use a radius of 0.5. The capsule is 2 high, so its two half spheres take 1 of
    /// that and leave a cylinder of length 1: 0.785 + 0.524 = 1.309.
    /// </summary>
    public static TheoryData<PrimitiveType, Vector3, float> Shapes => new()
    {
        // shape, bounds size, enclosed volume (0 for open shapes)
        { PrimitiveType.Box, new Vector3(1, 1, 1), 1f },
        { PrimitiveType.Sphere, new Vector3(1, 1, 1), 4f / 3 * MathF.PI * 0.125f },
        { PrimitiveType.Cylinder, new Vector3(1, 2, 1), MathF.PI * 0.25f * 2 },
        { PrimitiveType.Capsule, new Vector3(1, 2, 1), MathF.PI * 0.25f * 1 + 4f / 3 * MathF.PI * 0.125f },
        { PrimitiveType.Plane, new Vector3(10, 0, 10), 0f },
        { PrimitiveType.Quad, new Vector3(1, 1, 0), 0f },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Shapes_are_well_formed_sized_and_face_outwards(PrimitiveType type, Vector3 size, float volume)
    {
        var mesh = Primitives.Create(type);

        Assert.Null(mesh.Validate());
        Assert.Equal(mesh.vertexCount, mesh.normals.Length);
        Assert.Equal(mesh.vertexCount, mesh.uv.Length);
        Assert.True(Vector3.Distance(size, mesh.bounds.size) < 1e-4f, $"size {mesh.bounds.size}");
        Assert.True(mesh.bounds.center.Length() < 1e-4f);
        foreach (var n in mesh.normals) Assert.InRange(n.Length(), 0.999f, 1.001f);

        var t = mesh.triangles;
        var signedVolume = 0f;
        for (var i = 0; i < t.Length; i += 3)
        {
            Vector3 a = mesh.vertices[t[i]], b = mesh.vertices[t[i + 1]], c = mesh.vertices[t[i + 2]];
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(face.Length() > 1e-9f, $"degenerate triangle {i / 3}");
            // Counter-clockwise front faces agree with the normals of their corners.
            Assert.True(Vector3.Dot(face, mesh.normals[t[i]]) > 0, $"triangle {i / 3} faces inwards");
            // A sixth of the triple product is the signed volume of the tetrahedron between the
            // origin and this triangle. Flat facets cut inside a curved surface, so the sum may
            // fall 3 % short but exceed the exact volume by only 0.1 %.
            signedVolume += Vector3.Dot(a, Vector3.Cross(b, c)) / 6;
        }
        // A closed, outward-wound surface encloses its volume; holes or flipped faces change it.
        if (volume > 0) Assert.InRange(signedVolume, volume * 0.97f, volume * 1.001f);
        else
        {
            // Open shapes enclose nothing to measure, so their facing is checked against a fixed
            // axis: the plane lies in xz and faces +y, the quad stands in xy and faces +z.
            var up = type == PrimitiveType.Plane ? Vector3.UnitY : Vector3.UnitZ;
            Assert.All(mesh.normals, n => Assert.Equal(up, n));
        }
    }

    [Fact]
    public void Shared_primitives_are_built_once_and_sized_variants_scale()
    {
        Assert.Same(Primitives.Get(PrimitiveType.Sphere), Primitives.Get(PrimitiveType.Sphere));
        var box = Primitives.Box(new Vector3(2, 3, 4));
        Assert.Equal(new Vector3(2, 3, 4), box.bounds.size);
        var capsule = Primitives.Capsule(0.25f, 1.8f);
        Assert.True(Vector3.Distance(new Vector3(0.5f, 1.8f, 0.5f), capsule.bounds.size) < 1e-4f);
    }

    [Fact]
    public void Validate_names_what_is_wrong()
    {
        var mesh = new Mesh { vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY] };
        mesh.SetTriangles([0, 1, 3], 0);
        Assert.Contains("vertex 3 of 3", mesh.Validate());
        mesh.SetTriangles([0, 1], 0);
        Assert.Contains("not a multiple of 3", mesh.Validate());
        // Valid indices go back first, so that the normal count is the fault left to report.
        mesh.SetTriangles([0, 1, 2], 0);
        mesh.normals = [Vector3.UnitZ];
        Assert.Contains("1 normals for 3 vertices", mesh.Validate());
    }

    [Fact]
    public void Sub_meshes_keep_their_materials_and_renderer_materials_come_first()
    {
        var steel = new Material { Name = "steel" };
        var cut = new Material { Name = "cut" };
        var mesh = Primitives.Create(PrimitiveType.Box);
        // Setting the box's own triangles again keeps its 36 indices (12 triangles) and ties steel
        // to sub-mesh 0.
        mesh.SetTriangles(mesh.GetTriangles(0), 0, steel);
        mesh.SetTriangles([0, 1, 2], 1, cut);
        Assert.Equal(36 + 3, mesh.triangles.Length);

        var loop = new HeadlessLoop();
        loop.Build(s => s.Node("Pack").With<MeshFilter>(f => f.mesh = mesh).With<MeshRenderer>());
        var renderer = loop.Get<MeshRenderer>("Pack");
        Assert.Same(steel, renderer.MaterialFor(0));
        Assert.Same(cut, renderer.MaterialFor(1));
        var red = new Material { Name = "red" };
        // One renderer entry covers index 0; index 1 has none and falls back to the mesh's own
        // material.
        renderer.sharedMaterials.Add(red);
        Assert.Same(red, renderer.MaterialFor(0));
        Assert.Same(cut, renderer.MaterialFor(1));
    }
}
