using System.Numerics;
using Raylib_cs;
using EngineMesh = Cleanroom.Platform.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Cleanroom.Desktop;

/// <summary>
/// The GPU copies of meshes: one raylib mesh per sub-mesh (in pieces of at most 65,535 vertices,
/// raylib's index limit), uploaded on first draw and again when the mesh's version changes.
/// Copies not drawn for a while are freed, so meshes made at run time (cuts) do not pile up.
/// </summary>
public sealed class GpuMeshes : IDisposable
{
    private const int MaxVertices = ushort.MaxValue;
    private const long UnusedFrames = 600;

    private sealed class Entry
    {
        public int Version;
        public long LastUsed;
        public RlMesh[][] SubMeshes = [];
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
            Unload(entry);
            entry.SubMeshes = Upload(mesh);
            entry.Version = mesh.Version;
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

    private static RlMesh[][] Upload(EngineMesh mesh)
    {
        var result = new RlMesh[mesh.subMeshes.Count][];
        for (var s = 0; s < result.Length; s++) result[s] = UploadSubMesh(mesh, mesh.subMeshes[s].triangles);
        return result;
    }

    /// <summary>Copies the vertices one sub-mesh uses, renumbered, cutting a new piece when one fills up.</summary>
    private static RlMesh[] UploadSubMesh(EngineMesh mesh, int[] triangles)
    {
        var pieces = new List<RlMesh>();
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
                remap.Clear();
                used.Clear();
                indices.Clear();
            }
            indices.Add(Index(a));
            indices.Add(Index(b));
            indices.Add(Index(c));
        }
        if (indices.Count > 0) pieces.Add(Build(mesh, used, indices));
        return pieces.ToArray();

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
        Raylib.UploadMesh(ref gpu, false);
        return gpu;
    }

    private static void Unload(Entry entry)
    {
        foreach (var pieces in entry.SubMeshes)
            foreach (var piece in pieces)
                Raylib.UnloadMesh(piece);
        entry.SubMeshes = [];
    }

    public void Dispose()
    {
        foreach (var entry in entries.Values) Unload(entry);
        entries.Clear();
    }
}
