/*
 * Checks MeshSlicer on bare meshes and on scene nodes by measuring the hulls rather than comparing
 * triangles. Volume, Area and AssertClosed do the measuring, and Cells builds blocks whose outline
 * area equals their number of cells. A cut of a bare mesh must leave two closed hulls whose
 * volumes add up to the whole. The node tests build a scene in a HeadlessLoop, partly through
 * Pack, and look at pose, materials, warnings and the shared mesh.
 */
using System.Numerics;
using Cleanroom.Platform.Geometry;
using Cleanroom.Platform.Rendering;

namespace Cleanroom.Platform.Tests.Geometry;

public class MeshSlicerTests
{
    // ---- measuring meshes -----------------------------------------------------------------

    private static float Volume(Mesh mesh)
    {
        // Adds up signed tetrahedra from the origin to each triangle, dot(a, cross(b, c)) / 6.
        // What lies outside the surface cancels, so the origin may be anywhere, but this holds
        // only for a closed mesh. Triangles wound inwards count as negative volume.
        var v = mesh.vertices;
        var sum = 0f;
        foreach (var s in mesh.subMeshes)
            for (var i = 0; i < s.triangles.Length; i += 3)
                sum += Vector3.Dot(v[s.triangles[i]], Vector3.Cross(v[s.triangles[i + 1]], v[s.triangles[i + 2]])) / 6f;
        return sum;
    }

    private static float Area(Mesh mesh, int subMesh)
    {
        // Half the length of the cross product of two edges is a triangle's area. It has no sign,
        // so overlapping triangles add to the sum instead of cancelling.
        var v = mesh.vertices;
        var t = mesh.subMeshes[subMesh].triangles;
        var sum = 0f;
        for (var i = 0; i < t.Length; i += 3) sum += Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).Length() / 2f;
        return sum;
    }

    /// <summary>Every edge, by vertex position, is run once in each direction: the surface has no gap and no overlap.</summary>
    private static void AssertClosed(Mesh mesh)
    {
        // Rounds to steps of 0.00001, so vertices that were doubled for separate normals or
        // sub-meshes count as one place: 0.3 and 0.300001 both give 30000.
        static (int, int, int) Key(Vector3 p) => ((int)MathF.Round(p.X * 1e5f), (int)MathF.Round(p.Y * 1e5f), (int)MathF.Round(p.Z * 1e5f));
        var count = new Dictionary<((int, int, int), (int, int, int)), int>();
        foreach (var s in mesh.subMeshes)
        {
            for (var i = 0; i < s.triangles.Length; i += 3)
            {
                for (var k = 0; k < 3; k++)
                {
                    var a = Key(mesh.vertices[s.triangles[i + k]]);
                    // The remainder closes the triangle: its edges run 0→1, 1→2 and 2→0.
                    var b = Key(mesh.vertices[s.triangles[i + (k + 1) % 3]]);
                    // An edge shorter than the rounding step falls into one point and has no
                    // direction to match, so slivers do not fail the check.
                    if (a == b) continue;
                    count[(a, b)] = count.GetValueOrDefault((a, b)) + 1;
                }
            }
        }
        // An edge with no partner counts 0 backwards and fails. The two counts are compared with
        // each other, not with one, because blocks may touch at a corner: in the zigzag below,
        // cells (1, 1) and (0, 2) meet at x = 1, z = 2 and run that upright edge twice each way.
        foreach (var ((a, b), n) in count)
            Assert.True(count.GetValueOrDefault((b, a)) == n, $"{mesh.Name}: edge {a}→{b} is run {n} times, back {count.GetValueOrDefault((b, a))} times");
    }

    /// <summary>A closed block made of unit cells on the ground grid, <paramref name="height"/> tall.</summary>
    private static Mesh Cells(float height, params (int x, int z)[] cells)
    {
        var set = cells.ToHashSet();
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var tris = new List<int>();
        // s and t are half the sides, and cross(s, t) is the way the quad faces, so swapping them
        // turns it inside out. Each quad adds four vertices of its own, which keeps the normals
        // flat at the block's edges.
        void Quad(Vector3 centre, Vector3 s, Vector3 t)
        {
            var n = Vector3.Normalize(Vector3.Cross(s, t));
            var first = vertices.Count;
            foreach (var p in new[] { centre - s - t, centre + s - t, centre + s + t, centre - s + t })
            {
                vertices.Add(p);
                normals.Add(n);
            }
            tris.AddRange(new[] { first, first + 1, first + 2, first, first + 2, first + 3 });
        }
        // Half the height serves both as the centre's y and as the reach up and down, so the block
        // stands from y = 0 to height.
        var h = height / 2;
        foreach (var (x, z) in cells)
        {
            var c = new Vector3(x + 0.5f, h, z + 0.5f);
            Quad(c + new Vector3(0, h, 0), new Vector3(0, 0, 0.5f), new Vector3(0.5f, 0, 0));
            Quad(c - new Vector3(0, h, 0), new Vector3(0.5f, 0, 0), new Vector3(0, 0, 0.5f));
            // A wall is made only where no neighbour stands. Walls between cells would lie inside
            // the block and add false outlines to the cross-section. The L of three cells gets
            // three tops, three bottoms and eight walls.
            if (!set.Contains((x + 1, z))) Quad(c + new Vector3(0.5f, 0, 0), new Vector3(0, h, 0), new Vector3(0, 0, 0.5f));
            if (!set.Contains((x - 1, z))) Quad(c - new Vector3(0.5f, 0, 0), new Vector3(0, 0, 0.5f), new Vector3(0, h, 0));
            if (!set.Contains((x, z + 1))) Quad(c + new Vector3(0, 0, 0.5f), new Vector3(0.5f, 0, 0), new Vector3(0, h, 0));
            if (!set.Contains((x, z - 1))) Quad(c - new Vector3(0, 0, 0.5f), new Vector3(0, h, 0), new Vector3(0.5f, 0, 0));
        }
        var mesh = new Mesh("Cells") { vertices = vertices.ToArray(), normals = normals.ToArray() };
        mesh.SetTriangles(tris.ToArray(), 0);
        return mesh;
    }

    // ---- cutting meshes -------------------------------------------------------------------

    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 1f, 0f, 0.5f)]
    [InlineData(0f, 0.3f, 0f, 0f, 1f, 0f, 0.2f)]
    [InlineData(0f, 0.3f, 0f, 0f, -1f, 0f, 0.8f)]
    [InlineData(0f, 0f, 0f, 1f, 1f, 0f, 0.5f)]
    [InlineData(0.1f, -0.2f, 0.05f, 0.3f, 1f, -0.6f, -1f)]
    [InlineData(0.3f, 0.3f, 0.3f, 1f, 1f, 1f, 0.036f)]
    public void A_box_cut_gives_two_closed_hulls_whose_volumes_add_up(float px, float py, float pz, float nx, float ny, float nz, float upperVolume)
    {
        // The unit box reaches from −0.5 to 0.5 on each axis, so a plane at y = 0.3 leaves 0.2
        // above it, or 0.8 when the normal points down.
        var box = Primitives.Box(Vector3.One);
        var point = new Vector3(px, py, pz);
        var normal = Vector3.Normalize(new Vector3(nx, ny, nz));

        var cut = MeshSlicer.Slice(box, point, normal);

        Assert.NotNull(cut);
        Assert.True(cut.crossSectionClosed);
        AssertClosed(cut.upperHull);
        AssertClosed(cut.lowerHull);
        var up = Volume(cut.upperHull);
        var down = Volume(cut.lowerHull);
        Assert.Equal(1f, up + down, 1e-4f);
        // A negative expected value marks a cut without a simple answer; only the sum is checked
        // then. The diagonal plane through (0.3, 0.3, 0.3) cuts off a corner with legs of 1.5 −
        // 0.9 = 0.6, and 0.6³ / 6 = 0.036.
        if (upperVolume >= 0) Assert.Equal(upperVolume, up, 1e-4f);
        // Vertices made by the cut lie on the plane and belong to both hulls, so rounding may put
        // them slightly on the wrong side.
        Assert.All(cut.upperHull.vertices, v => Assert.True(Vector3.Dot(v - point, normal) > -1e-5f));
        Assert.All(cut.lowerHull.vertices, v => Assert.True(Vector3.Dot(v - point, normal) < 1e-5f));
        // The cross-section is the last sub-mesh, facing out of each hull.
        Assert.Equal(box.subMeshCount + 1, cut.upperHull.subMeshCount);
        var cap = cut.upperHull.subMeshes[^1].triangles;
        Assert.NotEmpty(cap);
        // The upper hull is the part on the normal's side, so its cut face has to look against the
        // normal.
        Assert.All(cap, i => Assert.True(Vector3.Dot(cut.upperHull.normals[i], normal) < -0.999f));
    }

    /// <summary>
    /// The planes at y = −0.5 and y = 0.5 lie in the box's bottom and top faces. All vertices are
    /// then on or to one side of the plane, which counts as no cut and gives null, not an empty
    /// hull.
    /// </summary>
    [Theory]
    [InlineData(2f, 0f, 0f, 1f, 0f, 0f)]
    [InlineData(0f, -0.5f, 0f, 0f, 1f, 0f)]
    [InlineData(0f, 0.5f, 0f, 0f, 1f, 0f)]
    [InlineData(0f, 0f, 3f, 0.1f, 0.2f, 1f)]
    public void A_plane_beside_or_touching_the_mesh_cuts_nothing(float px, float py, float pz, float nx, float ny, float nz)
    {
        Assert.Null(MeshSlicer.Slice(Primitives.Box(Vector3.One), new Vector3(px, py, pz), new Vector3(nx, ny, nz)));
    }

    /// <summary>
    /// The number in each row is the area of the cross-section, one for each unit cell, and has to
    /// change along with the list of cells.
    /// </summary>
    public static TheoryData<string, Mesh, float> Outlines() => new()
    {
        // Concave: three cells in an L.
        { "L", Cells(2f, (0, 0), (1, 0), (0, 1)), 3f },
        // With a hole: a ring of eight cells round an empty one.
        { "ring", Cells(2f, (0, 0), (1, 0), (2, 0), (0, 1), (2, 1), (0, 2), (1, 2), (2, 2)), 8f },
        // Two separate pieces cut by one plane.
        { "pair", Cells(2f, (0, 0), (2, 0)), 2f },
        // A winding outline with several reflex corners.
        { "zigzag", Cells(2f, (0, 0), (1, 0), (1, 1), (2, 1), (2, 2), (3, 2), (0, 2), (0, 3), (3, 3)), 9f },
    };

    [Theory]
    [MemberData(nameof(Outlines))]
    public void Concave_and_holed_cross_sections_are_covered_exactly(string name, Mesh mesh, float outlineArea)
    {
        var whole = Volume(mesh);

        var cut = MeshSlicer.Slice(mesh, new Vector3(0, 0.7f, 0), Vector3.UnitY);

        Assert.True(cut != null, $"the {name} block was not cut");
        AssertClosed(cut.upperHull);
        AssertClosed(cut.lowerHull);
        Assert.Equal(whole, Volume(cut.upperHull) + Volume(cut.lowerHull), 1e-3f);
        // The blocks are 2 tall and cut at y = 0.7, which leaves 1.3 above the plane. For the L
        // that is 3 × 1.3 = 3.9 of a whole volume of 6.
        Assert.Equal(outlineArea * 1.3f, Volume(cut.upperHull), 1e-3f);
        // Covered once everywhere: overlapping or missing triangles would change the summed area.
        Assert.Equal(outlineArea, Area(cut.upperHull, cut.upperHull.subMeshCount - 1), 1e-3f);
        Assert.Equal(outlineArea, Area(cut.lowerHull, cut.lowerHull.subMeshCount - 1), 1e-3f);
    }

    [Fact]
    public void A_slanted_cut_through_a_holed_block_stays_closed()
    {
        var ring = Cells(2f, (0, 0), (1, 0), (2, 0), (0, 1), (2, 1), (0, 2), (1, 2), (2, 2));
        // The plane goes through the middle of the hole. Over the block's 3 × 3 ground it runs
        // from y = 0.25 to y = 1.75, so it cuts the inner and outer walls and never reaches the
        // top or bottom.
        var cut = MeshSlicer.Slice(ring, new Vector3(1.5f, 1f, 1.5f), new Vector3(0.3f, 1f, 0.2f));
        Assert.NotNull(cut);
        AssertClosed(cut.upperHull);
        AssertClosed(cut.lowerHull);
        Assert.Equal(Volume(ring), Volume(cut.upperHull) + Volume(cut.lowerHull), 1e-3f);
    }

    [Fact]
    public void A_sphere_cut_keeps_its_volume_and_interpolates_the_surface()
    {
        var sphere = Primitives.Sphere(0.5f, 32, 20);
        var cut = MeshSlicer.Slice(sphere, new Vector3(0, 0.1f, 0), new Vector3(0.2f, 1f, 0));
        Assert.NotNull(cut);
        AssertClosed(cut.upperHull);
        AssertClosed(cut.lowerHull);
        // The whole is measured from the mesh itself, since a sphere made of flat triangles holds
        // less than the formula for a true sphere says.
        Assert.Equal(Volume(sphere), Volume(cut.upperHull) + Volume(cut.lowerHull), 1e-4f);
        // New rim vertices on the curved surface keep unit normals that point outwards.
        var side = cut.upperHull.subMeshes[0].triangles;
        // Sub-mesh 0 is the round surface without the cut face. With a radius of 0.5, a unit
        // normal pointing straight out gives 0.5 here; the limit of 0.4 leaves room for flat
        // triangles and interpolation.
        Assert.All(side, i => Assert.True(Vector3.Dot(cut.upperHull.normals[i], cut.upperHull.vertices[i]) > 0.4f));
        // The vertices added by the cut need texture coordinates too, or the two arrays would no
        // longer match by index.
        Assert.Equal(cut.upperHull.vertices.Length, cut.upperHull.uv.Length);
    }

    // ---- cutting nodes --------------------------------------------------------------------

    private static (HeadlessLoop loop, SceneNode pack, Material paper, Material inside) Pack()
    {
        // The node is moved, turned and scaled unevenly, so that a slip in carrying the plane or
        // the pose over shows up. Its tag and layer differ from the defaults to show whether a
        // hull takes them over.
        var loop = new HeadlessLoop();
        var paper = new Material { Name = "Paper" };
        var inside = new Material { Name = "Inside" };
        loop.Build(s => s.Node("Pack").Tagged("CanSlice").OnLayer(5).At(1, 2, 3).Rotated(new Vector3(0, 30, 10)).Scaled(new Vector3(2, 1, 1))
            .With<MeshFilter>(f => f.mesh = Primitives.Box(Vector3.One))
            .With<MeshRenderer>(r => r.sharedMaterials = new() { paper }));
        return (loop, loop.Node("Pack"), paper, inside);
    }

    [Fact]
    public void Hulls_of_a_node_stand_at_its_pose_with_its_materials_and_the_cut_material()
    {
        var (loop, pack, paper, inside) = Pack();
        var planePoint = pack.Position + new Vector3(0, 0.1f, 0);

        // Point and normal are given in world space, while the hull meshes stay in the node's own
        // space. On a turned node scaled by (2, 1, 1), a normal that was only turned back would
        // tilt the cut; the height checks below would catch that.
        var cut = MeshSlicer.Slice(pack, planePoint, Vector3.UnitY, inside);
        Assert.NotNull(cut);
        var upper = cut.CreateUpperHull(pack, inside);
        // No cut material is passed here, yet the loop expects one on this hull as well: it has to
        // come from the Slice call.
        var lower = cut.CreateLowerHull(pack);

        foreach (var hull in new[] { upper, lower })
        {
            Assert.True(hull.ActiveInScene);
            // Hulls start with the default tag and layer, not with the node's "CanSlice" and 5.
            Assert.Equal(SceneNode.DefaultTag, hull.Tag);
            Assert.Equal(0, hull.Layer);
            Assert.True(Vector3.Distance(pack.Position, hull.Position) < 1e-5f);
            Assert.True(MathUtil.Angle(pack.Rotation, hull.Rotation) < 0.01f);
            Assert.Equal(pack.LossyScale, hull.LossyScale);
            var renderer = hull.GetComponent<MeshRenderer>()!;
            Assert.Equal(new Material?[] { paper, inside }, renderer.sharedMaterials);
        }
        Assert.Equal("Pack upper hull", upper.Name);
        var upperMesh = upper.GetComponent<MeshFilter>()!.sharedMesh!;
        // The hull's node shows the very mesh held by the cut, not a copy, so a change to one is a
        // change to both.
        Assert.Same(cut.upperHull, upperMesh);
        Assert.All(upperMesh.vertices, v => Assert.True(upper.TransformPoint(v).Y > planePoint.Y - 1e-4f));
        Assert.All(cut.lowerHull.vertices, v => Assert.True(lower.TransformPoint(v).Y < planePoint.Y + 1e-4f));

        // In world units the parts add up to the scaled box.
        var scale = pack.LossyScale.X * pack.LossyScale.Y * pack.LossyScale.Z;
        // The hulls are measured in the node's own space, where they make up 1; the scale factors
        // 2 × 1 × 1 turn that into 2.
        Assert.Equal(2f, (Volume(cut.upperHull) + Volume(cut.lowerHull)) * scale, 1e-3f);
    }

    [Fact]
    public void A_plane_that_misses_the_node_makes_nothing()
    {
        var (loop, pack, _, inside) = Pack();
        var roots = loop.Scene.Roots.Count;
        // Five units up is well clear of the box. A miss is an ordinary outcome: it returns null
        // and adds neither nodes nor a warning.
        Assert.Null(MeshSlicer.Slice(pack, pack.Position + new Vector3(0, 5, 0), Vector3.UnitY, inside));
        Assert.Equal(roots, loop.Scene.Roots.Count);
        Assert.Empty(loop.Log.Warnings);
    }

    [Fact]
    public void A_node_without_a_mesh_is_reported_and_not_cut()
    {
        var loop = new HeadlessLoop();
        loop.Build(s =>
        {
            s.Node("Empty");
            s.Node("Broken").With<MeshFilter>(f => f.mesh = new Mesh("Bad") { vertices = new Vector3[3] });
        });
        // Index 7 points past the three vertices. The slicer has to find this before it reads them
        // and answer with a warning instead of an exception.
        loop.Node("Broken").GetComponent<MeshFilter>()!.mesh!.SetTriangles(new[] { 0, 1, 7 }, 0);

        Assert.Null(MeshSlicer.Slice(loop.Node("Empty"), Vector3.Zero, Vector3.UnitY));
        Assert.Null(MeshSlicer.Slice(loop.Node("Broken"), Vector3.Zero, Vector3.UnitY));
        Assert.Null(MeshSlicer.Slice(loop.Node("Empty"), Vector3.Zero, Vector3.Zero));

        // The warnings are compared as whole texts, so rewording them in the slicer breaks this
        // test.
        Assert.Contains(loop.Log.Warnings, w => w.Text == "cannot slice /Empty: it has no mesh");
        Assert.Contains(loop.Log.Warnings, w => w.Text == "cannot slice /Broken: its mesh Bad: sub-mesh 0 refers to vertex 7 of 3");
    }

    [Fact]
    public void A_built_in_shape_is_cut_without_changing_the_shared_mesh()
    {
        var loop = new HeadlessLoop();
        loop.Build(s => s.Node("Crate").With<MeshFilter>(f => f.primitive = PrimitiveType.Box).With<MeshRenderer>());
        var shared = Primitives.Get(PrimitiveType.Box);
        // A copy is needed: the array compared with itself would be equal even after the cut had
        // written into it.
        var before = shared.vertices.ToArray();

        var cut = MeshSlicer.Slice(loop.Node("Crate"), Vector3.Zero, Vector3.UnitX);

        Assert.NotNull(cut);
        Assert.Equal(before, shared.vertices);
        Assert.Equal(1f, Volume(cut.upperHull) + Volume(cut.lowerHull), 1e-4f);
    }
}
