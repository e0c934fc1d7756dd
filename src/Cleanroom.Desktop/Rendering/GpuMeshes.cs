using System.Numerics;
using Raylib_cs;
using EngineMesh = Cleanroom.Platform.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Cleanroom.Desktop;

/// <summary>
/// The GPU copies of meshes: one raylib mesh per sub-mesh (in pieces of at most 65,535 vertices,
/// raylib's index limit), uploaded on first draw and again when the mesh's version changes.
/// Copies not drawn for a while are freed, so meshes made at run time (cuts) do not pile up.
/// A mesh whose vertices alone moved (a skinned hand posed anew) has only its positions and
/// normals written into the buffers it has, without allocating.
/// </summary>
public sealed class GpuMeshes : IDisposable
{
    private const int MaxVertices = ushort.MaxValue;
    private const long UnusedFrames = 600;

    private sealed class Entry
    {
        public int Version;
        public int ShapeVersion;
        public long LastUsed;
        public RlMesh[][] SubMeshes = [];

        /// <summary>Per sub-mesh and piece: the source vertex of each GPU vertex.</summary>
        public int[][][] Sources = [];
    }

    private readonly Dictionary<EngineMesh, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineMesh> stale = new();
    private long frame;

    public int Count => entries.Count;

    /// <summary>The GPU pieces of one sub-mesh; empty when it has no triangles.</summary>
    public RlMesh[] Get(EngineMesh mesh, int subMesh)
    {
        if (!entries.TryGetValue(mesh, out var entry))
        {
            entry = new Entry { Version = mesh.Version - 1 };
            entries[mesh] = entry;
        }
        entry.LastUsed = frame;
        if (entry.Version != mesh.Version)
        {
            if (entry.ShapeVersion == mesh.ShapeVersion && entry.Sources.Length == entry.SubMeshes.Length && entry.SubMeshes.Length > 0) UpdateVertices(mesh, entry);
            else
            {
                Unload(entry);
                (entry.SubMeshes, entry.Sources) = Upload(mesh);
            }
            entry.Version = mesh.Version;
            entry.ShapeVersion = mesh.ShapeVersion;
        }
        return subMesh < entry.SubMeshes.Length ? entry.SubMeshes[subMesh] : [];
    }

    /// <summary>Once a frame: frees the copies of meshes not drawn for a while.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % 120 != 0) return;
        foreach (var (mesh, entry) in entries)
            if (frame - entry.LastUsed > UnusedFrames) stale.Add(mesh);
        foreach (var mesh in stale)
        {
            Unload(entries[mesh]);
            entries.Remove(mesh);
        }
        stale.Clear();
    }

    private static (RlMesh[][], int[][][]) Upload(EngineMesh mesh)
    {
        var result = new RlMesh[mesh.subMeshes.Count][];
        var sources = new int[result.Length][][];
        for (var s = 0; s < result.Length; s++) (result[s], sources[s]) = UploadSubMesh(mesh, mesh.subMeshes[s].triangles);
        return (result, sources);
    }

    /// <summary>Writes the moved positions and normals into the CPU copies of the pieces and their GPU buffers.</summary>
    private static void UpdateVertices(EngineMesh mesh, Entry entry)
    {
        var vertices = mesh.vertices;
        var normals = mesh.normals;
        var hasNormals = normals.Length == vertices.Length;
        for (var s = 0; s < entry.SubMeshes.Length; s++)
        {
            var pieces = entry.SubMeshes[s];
            for (var p = 0; p < pieces.Length; p++)
            {
                var gpu = pieces[p];
                var used = entry.Sources[s][p];
                var positions = gpu.VerticesAs<Vector3>();
                var gpuNormals = gpu.NormalsAs<Vector3>();
                for (var i = 0; i < used.Length; i++)
                {
                    positions[i] = vertices[used[i]];
                    if (hasNormals) gpuNormals[i] = normals[used[i]];
                }
                Raylib.UpdateMeshBuffer(gpu, PositionBuffer, (ReadOnlySpan<Vector3>)positions, 0);
                if (hasNormals) Raylib.UpdateMeshBuffer(gpu, NormalBuffer, (ReadOnlySpan<Vector3>)gpuNormals, 0);
            }
        }
    }

    // raylib's vertex buffer slots.
    private const int PositionBuffer = 0;
    private const int NormalBuffer = 2;

    /// <summary>Copies the vertices one sub-mesh uses, renumbered, cutting a new piece when one fills up.</summary>
    private static (RlMesh[], int[][]) UploadSubMesh(EngineMesh mesh, int[] triangles)
    {
        var pieces = new List<RlMesh>();
        var sources = new List<int[]>();
        var vertices = mesh.vertices;
        var remap = new Dictionary<int, int>();
        var used = new List<int>();
        var indices = new List<ushort>();
        for (var t = 0; t + 2 < triangles.Length; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            if ((uint)a >= (uint)vertices.Length || (uint)b >= (uint)vertices.Length || (uint)c >= (uint)vertices.Length) continue;
            if (used.Count + 3 > MaxVertices)
            {
                pieces.Add(Build(mesh, used, indices));
                sources.Add([.. used]);
                remap.Clear();
                used.Clear();
                indices.Clear();
            }
            indices.Add(Index(a));
            indices.Add(Index(b));
            indices.Add(Index(c));
        }
        if (indices.Count > 0)
        {
            pieces.Add(Build(mesh, used, indices));
            sources.Add([.. used]);
        }
        return (pieces.ToArray(), sources.ToArray());

        ushort Index(int v)
        {
            if (!remap.TryGetValue(v, out var i))
            {
                i = used.Count;
                remap[v] = i;
                used.Add(v);
            }
            return (ushort)i;
        }
    }

    private static RlMesh Build(EngineMesh source, List<int> used, List<ushort> indices)
    {
        var gpu = new RlMesh(used.Count, indices.Count / 3);
        gpu.AllocVertices();
        gpu.AllocNormals();
        gpu.AllocTexCoords();
        gpu.AllocIndices();
        var positions = gpu.VerticesAs<Vector3>();
        var normals = gpu.NormalsAs<Vector3>();
        var uvs = gpu.TexCoordsAs<Vector2>();
        var hasNormals = source.normals.Length == source.vertices.Length;
        var hasUv = source.uv.Length == source.vertices.Length;
        for (var i = 0; i < used.Count; i++)
        {
            var v = used[i];
            positions[i] = source.vertices[v];
            normals[i] = hasNormals ? source.normals[v] : Vector3.UnitY;
            // Content's texture coordinates start at the bottom-left; images are stored top row first.
            uvs[i] = hasUv ? new Vector2(source.uv[v].X, 1 - source.uv[v].Y) : Vector2.Zero;
        }
        indices.ToArray().AsSpan().CopyTo(gpu.IndicesAs<ushort>());
        // Skinned meshes are rewritten every frame they move.
        Raylib.UploadMesh(ref gpu, source.boneWeights.Length > 0);
        return gpu;
    }

    private static void Unload(Entry entry)
    {
        foreach (var pieces in entry.SubMeshes)
            foreach (var piece in pieces)
                Raylib.UnloadMesh(piece);
        entry.SubMeshes = [];
        entry.Sources = [];
    }

    public void Dispose()
    {
        foreach (var entry in entries.Values) Unload(entry);
        entries.Clear();
    }
}
