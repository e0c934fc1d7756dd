using System.Numerics;
using Cleanroom.Platform.Rendering;

namespace Cleanroom.Platform.Geometry;

/// <summary>
/// Cuts a mesh by a plane into an upper hull (the side the plane's normal points to) and a
/// lower hull. Triangles that cross the plane are split, their normals and texture coordinates
/// interpolated; each hull keeps the source's sub-meshes and gets one more, the cross-section,
/// which closes the cut. A plane that misses the mesh (or only touches it) gives nothing.
/// </summary>
public static class MeshSlicer
{
    /// <summary>Cuts the mesh of a node's <see cref="MeshFilter"/> by a plane given in world space.</summary>
    /// <returns>The cut, or null when the plane misses the mesh or the node has no usable mesh (which is logged).</returns>
    public static SlicedHull? Slice(SceneNode node, Vector3 planePoint, Vector3 planeNormal, Material? crossSectionMaterial = null)
    {
        var mesh = node.GetComponent<MeshFilter>()?.sharedMesh;
        if (mesh == null)
        {
            Warn(node, "it has no mesh");
            return null;
        }
        var problem = mesh.Validate();
        if (problem != null)
        {
            Warn(node, $"its mesh {mesh.Name}: {problem}");
            return null;
        }
        if (!(planeNormal.LengthSquared() > 1e-12f) || !float.IsFinite(planePoint.X + planePoint.Y + planePoint.Z))
        {
            Warn(node, $"the cutting plane (point {planePoint}, normal {planeNormal}) is not a plane");
            return null;
        }
        var world = node.LocalToWorld;
        if (!Matrix4x4.Invert(world, out var toLocal))
        {
            Warn(node, "it is scaled to nothing");
            return null;
        }
        // Points go back through the inverse; a plane's normal goes through the transpose.
        var localPoint = Vector3.Transform(planePoint, toLocal);
        var localNormal = Vector3.TransformNormal(planeNormal, Matrix4x4.Transpose(world));

        var hull = Slice(mesh, localPoint, localNormal, crossSectionMaterial);
        if (hull == null) return null;
        var renderer = node.GetComponent<Renderer>();
        for (var i = 0; i < mesh.subMeshes.Count; i++)
            hull.sourceMaterials[i] = renderer != null ? renderer.MaterialFor(i) : mesh.subMeshes[i].material;
        return hull;
    }

    private static void Warn(SceneNode node, string why) => node.Engine?.Log.Warning($"cannot slice {node.Path}: {why}", node);

    /// <summary>Cuts a mesh by a plane given in the mesh's own space.</summary>
    /// <returns>The cut, or null when every vertex lies on one side of the plane (or on it).</returns>
    public static SlicedHull? Slice(Mesh mesh, Vector3 planePoint, Vector3 planeNormal, Material? crossSectionMaterial = null)
    {
        if (!(planeNormal.LengthSquared() > 1e-12f)) return null;
        var n = Vector3.Normalize(planeNormal);
        var vertices = mesh.vertices;
        var size = mesh.bounds.size;
        var scale = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        var touch = MathF.Max(scale, 1e-3f) * 1e-6f;

        var distance = new float[vertices.Length];
        var offset = Vector3.Dot(n, planePoint);
        bool above = false, below = false;
        foreach (var sub in mesh.subMeshes)
        {
            foreach (var index in sub.triangles)
            {
                var d = Vector3.Dot(n, vertices[index]) - offset;
                distance[index] = d;
                above |= d > touch;
                below |= d < -touch;
            }
        }
        if (!above || !below) return null;

        var cut = new Cutter(mesh, distance, n, scale);
        return cut.Run(crossSectionMaterial);
    }

    /// <summary>The working state of one cut.</summary>
    private sealed class Cutter
    {
        private readonly Mesh mesh;
        private readonly float[] distance;
        private readonly Vector3 normal;
        private readonly HullBuilder upper;
        private readonly HullBuilder lower;
        private readonly Dictionary<long, (int upper, int lower)> edgePoints = new();
        private readonly CrossSection section;

        public Cutter(Mesh mesh, float[] distance, Vector3 normal, float scale)
        {
            this.mesh = mesh;
            this.distance = distance;
            this.normal = normal;
            var hasNormals = mesh.normals.Length == mesh.vertices.Length && mesh.vertices.Length > 0;
            var hasUv = mesh.uv.Length == mesh.vertices.Length && mesh.vertices.Length > 0;
            upper = new HullBuilder(mesh, hasNormals, hasUv);
            lower = new HullBuilder(mesh, hasNormals, hasUv);
            section = new CrossSection(normal, scale);
        }

        public SlicedHull Run(Material? crossSectionMaterial)
        {
            for (var s = 0; s < mesh.subMeshes.Count; s++)
            {
                upper.BeginSubMesh();
                lower.BeginSubMesh();
                var t = mesh.subMeshes[s].triangles;
                for (var i = 0; i + 2 < t.Length; i += 3) Triangle(t[i], t[i + 1], t[i + 2]);
            }

            section.Build();
            upper.BeginSubMesh();
            lower.BeginSubMesh();
            upper.AddCap(section, -normal, flip: true);
            lower.AddCap(section, normal, flip: false);

            var name = mesh.Name.Length > 0 ? mesh.Name : "Mesh";
            var materials = new Material?[mesh.subMeshes.Count + 1];
            for (var i = 0; i < mesh.subMeshes.Count; i++) materials[i] = mesh.subMeshes[i].material;
            materials[^1] = crossSectionMaterial;
            return new SlicedHull(upper.Build(name + " upper hull", materials), lower.Build(name + " lower hull", materials),
                materials, crossSectionMaterial, section.OpenEdges == 0);
        }

        private bool Above(int v) => distance[v] > 0;

        private void Triangle(int a, int b, int c)
        {
            bool sa = Above(a), sb = Above(b), sc = Above(c);
            if (sa == sb && sb == sc)
            {
                (sa ? upper : lower).Triangle(a, b, c);
                return;
            }
            // Turn the triangle, keeping its winding, so that its first corner is alone on its side.
            if (sa == sb) (a, b, c) = (c, a, b);
            else if (sa == sc) (a, b, c) = (b, c, a);
            var loneAbove = Above(a);
            var ab = EdgePoint(a, b);
            var ac = EdgePoint(a, c);
            var lone = loneAbove ? upper : lower;
            var pair = loneAbove ? lower : upper;
            lone.TriangleRaw(lone.Map(a), loneAbove ? ab.upper : ab.lower, loneAbove ? ac.upper : ac.lower);
            var pab = loneAbove ? ab.lower : ab.upper;
            var pac = loneAbove ? ac.lower : ac.upper;
            pair.TriangleRaw(pab, pair.Map(b), pair.Map(c));
            pair.TriangleRaw(pab, pair.Map(c), pac);

            // The lower hull's cap runs against the lower hull's own edge along the cut.
            var pAb = lower.Position(ab.lower);
            var pAc = lower.Position(ac.lower);
            if (loneAbove) section.AddEdge(pAb, pAc);
            else section.AddEdge(pAc, pAb);
        }

        /// <summary>The point where the plane crosses an edge, shared by the triangles on both sides of it.</summary>
        private (int upper, int lower) EdgePoint(int a, int b)
        {
            var key = a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;
            if (edgePoints.TryGetValue(key, out var known)) return known;
            // Always interpolate from the same end (by position), so that edges repeated with
            // other vertex indices (hard edges, seams) give exactly the same point.
            var va = mesh.vertices[a];
            var vb = mesh.vertices[b];
            if (Before(vb, va) || (vb == va && b < a)) (a, b) = (b, a);
            var t = distance[a] / (distance[a] - distance[b]);
            var made = (upper.Interpolated(a, b, t), lower.Interpolated(a, b, t));
            edgePoints[key] = made;
            return made;
        }

        private static bool Before(Vector3 p, Vector3 q) =>
            p.X != q.X ? p.X < q.X : p.Y != q.Y ? p.Y < q.Y : p.Z < q.Z;
    }

    /// <summary>One hull's vertices and triangles as they are gathered.</summary>
    private sealed class HullBuilder
    {
        private readonly Mesh source;
        private readonly bool hasNormals;
        private readonly bool hasUv;
        private readonly int[] map;
        private readonly List<Vector3> positions;
        private readonly List<Vector3> normals;
        private readonly List<Vector2> uvs;
        private readonly List<List<int>> subMeshes = new();
        private List<int> current = null!;

        public HullBuilder(Mesh source, bool hasNormals, bool hasUv)
        {
            this.source = source;
            this.hasNormals = hasNormals;
            this.hasUv = hasUv;
            map = new int[source.vertices.Length];
            Array.Fill(map, -1);
            positions = new List<Vector3>(source.vertices.Length);
            normals = new List<Vector3>(hasNormals ? source.vertices.Length : 0);
            uvs = new List<Vector2>(hasUv ? source.vertices.Length : 0);
        }

        public void BeginSubMesh()
        {
            current = new List<int>();
            subMeshes.Add(current);
        }

        public Vector3 Position(int index) => positions[index];

        /// <summary>This hull's index of a source vertex, copied in on first use.</summary>
        public int Map(int v)
        {
            var m = map[v];
            if (m >= 0) return m;
            m = positions.Count;
            positions.Add(source.vertices[v]);
            if (hasNormals) normals.Add(source.normals[v]);
            if (hasUv) uvs.Add(source.uv[v]);
            map[v] = m;
            return m;
        }

        public int Interpolated(int a, int b, float t)
        {
            var m = positions.Count;
            positions.Add(Vector3.Lerp(source.vertices[a], source.vertices[b], t));
            if (hasNormals)
            {
                var nrm = Vector3.Lerp(source.normals[a], source.normals[b], t);
                normals.Add(nrm.LengthSquared() > 1e-12f ? Vector3.Normalize(nrm) : source.normals[a]);
            }
            if (hasUv) uvs.Add(Vector2.Lerp(source.uv[a], source.uv[b], t));
            return m;
        }

        public void Triangle(int a, int b, int c) => TriangleRaw(Map(a), Map(b), Map(c));

        public void TriangleRaw(int a, int b, int c)
        {
            current.Add(a);
            current.Add(b);
            current.Add(c);
        }

        /// <summary>The cross-section as this hull's last sub-mesh, facing out of the hull.</summary>
        public void AddCap(CrossSection section, Vector3 outward, bool flip)
        {
            var first = positions.Count;
            var points = section.Points;
            var coords = section.PlaneCoordinates;
            for (var i = 0; i < points.Count; i++)
            {
                positions.Add(points[i]);
                if (hasNormals) normals.Add(outward);
                if (hasUv) uvs.Add(coords[i]);
            }
            var tris = section.Triangles;
            for (var i = 0; i + 2 < tris.Count; i += 3)
            {
                if (flip) TriangleRaw(first + tris[i], first + tris[i + 2], first + tris[i + 1]);
                else TriangleRaw(first + tris[i], first + tris[i + 1], first + tris[i + 2]);
            }
        }

        public Mesh Build(string name, Material?[] materials)
        {
            var mesh = new Mesh(name)
            {
                vertices = positions.ToArray(),
                normals = hasNormals ? normals.ToArray() : [],
                uv = hasUv ? uvs.ToArray() : [],
            };
            for (var i = 0; i < subMeshes.Count; i++) mesh.subMeshes.Add(new SubMesh(subMeshes[i].ToArray(), materials[i]));
            mesh.MarkChanged();
            return mesh;
        }
    }
}
