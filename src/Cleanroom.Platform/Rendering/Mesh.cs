using System.Numerics;

namespace Cleanroom.Platform.Rendering;

/// <summary>
/// Geometry as data: vertices with normals and texture coordinates, and sub-meshes of triangles.
/// Front faces wind counter-clockwise. The desktop program draws it; the mesh slicer cuts it.
/// </summary>
public sealed class Mesh : Asset
{
    public Vector3[] vertices = [];
    public Vector3[] normals = [];
    /// <summary>Texture coordinates, v = 0 at the bottom of the image.</summary>
    public Vector2[] uv = [];
    public List<SubMesh> subMeshes = [];

    /// <summary>The bones of each vertex of a skinned mesh; empty for a rigid one.</summary>
    public BoneWeight[] boneWeights = [];

    /// <summary>Per bone: from the mesh's space into the bone's space in the pose the mesh was made in.</summary>
    public Matrix4x4[] bindposes = [];

    /// <summary>Per bone: the name of its node, by which a skinned renderer finds its bones.</summary>
    public string[] boneNames = [];

    private Bounds meshBounds;
    private bool boundsValid;

    public Mesh() { }

    public Mesh(string name)
    {
        Name = name;
    }

    public int vertexCount => vertices.Length;

    public int subMeshCount => subMeshes.Count;

    /// <summary>Counts up on every change, so that a renderer knows to upload the mesh again.</summary>
    public int Version { get; private set; }

    /// <summary>Counts up on changes other than moved vertices and normals: with it unchanged, uploading those is enough.</summary>
    public int ShapeVersion { get; private set; }

    /// <summary>All triangles of all sub-meshes; setting it makes one sub-mesh of them.</summary>
    public int[] triangles
    {
        get
        {
            if (subMeshes.Count == 1) return subMeshes[0].triangles;
            var all = new int[subMeshes.Sum(s => s.triangles.Length)];
            var at = 0;
            foreach (var s in subMeshes)
            {
                s.triangles.CopyTo(all, at);
                at += s.triangles.Length;
            }
            return all;
        }
        set
        {
            var material = subMeshes.Count > 0 ? subMeshes[0].material : null;
            subMeshes.Clear();
            subMeshes.Add(new SubMesh(value, material));
            MarkChanged();
        }
    }

    public Bounds bounds
    {
        get
        {
            if (!boundsValid) RecalculateBounds();
            return meshBounds;
        }
    }

    public int[] GetTriangles(int subMesh) => subMeshes[subMesh].triangles;

    /// <summary>Sets a sub-mesh's triangles, adding empty sub-meshes up to it if needed.</summary>
    public void SetTriangles(int[] tris, int subMesh, Material? material = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(subMesh);
        while (subMeshes.Count <= subMesh) subMeshes.Add(new SubMesh());
        subMeshes[subMesh].triangles = tris;
        if (material != null) subMeshes[subMesh].material = material;
        MarkChanged();
    }

    public void MarkChanged()
    {
        boundsValid = false;
        Version++;
        ShapeVersion++;
    }

    /// <summary>Only the vertices' positions and normals changed (a skinned mesh posed anew).</summary>
    public void MarkVerticesChanged()
    {
        boundsValid = false;
        Version++;
    }

    public void RecalculateBounds()
    {
        if (vertices.Length == 0)
        {
            meshBounds = default;
        }
        else
        {
            var min = vertices[0];
            var max = vertices[0];
            foreach (var v in vertices)
            {
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }
            meshBounds = Bounds.FromMinMax(min, max);
        }
        boundsValid = true;
    }

    /// <summary>Smooth normals: each vertex gets the area-weighted average of its triangles' normals.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        foreach (var s in subMeshes)
        {
            var t = s.triangles;
            for (var i = 0; i + 2 < t.Length; i += 3)
            {
                var face = Vector3.Cross(vertices[t[i + 1]] - vertices[t[i]], vertices[t[i + 2]] - vertices[t[i]]);
                n[t[i]] += face;
                n[t[i + 1]] += face;
                n[t[i + 2]] += face;
            }
        }
        for (var i = 0; i < n.Length; i++)
        {
            var len = n[i].Length();
            n[i] = len > 1e-12f ? n[i] / len : Vector3.UnitY;
        }
        normals = n;
        MarkChanged();
    }

    /// <summary>What is wrong with the mesh's data, or null when it can be drawn.</summary>
    public string? Validate()
    {
        if (normals.Length != 0 && normals.Length != vertices.Length)
            return $"{normals.Length} normals for {vertices.Length} vertices";
        if (uv.Length != 0 && uv.Length != vertices.Length)
            return $"{uv.Length} texture coordinates for {vertices.Length} vertices";
        if (boneWeights.Length != 0 && boneWeights.Length != vertices.Length)
            return $"{boneWeights.Length} bone weights for {vertices.Length} vertices";
        if (boneNames.Length != bindposes.Length)
            return $"{boneNames.Length} bone names for {bindposes.Length} bind poses";
        foreach (var w in boneWeights)
        {
            if ((w.weight0 > 0 && (uint)w.boneIndex0 >= (uint)bindposes.Length) || (w.weight1 > 0 && (uint)w.boneIndex1 >= (uint)bindposes.Length)
                || (w.weight2 > 0 && (uint)w.boneIndex2 >= (uint)bindposes.Length) || (w.weight3 > 0 && (uint)w.boneIndex3 >= (uint)bindposes.Length))
                return $"a vertex refers to a bone past the mesh's {bindposes.Length} bones";
        }
        for (var s = 0; s < subMeshes.Count; s++)
        {
            var t = subMeshes[s].triangles;
            if (t.Length % 3 != 0) return $"sub-mesh {s} has {t.Length} indices, not a multiple of 3";
            foreach (var index in t)
            {
                if ((uint)index >= (uint)vertices.Length)
                    return $"sub-mesh {s} refers to vertex {index} of {vertices.Length}";
            }
        }
        return null;
    }

    /// <summary>A copy with its own arrays; materials stay shared.</summary>
    public Mesh Clone()
    {
        var copy = new Mesh(Name)
        {
            vertices = (Vector3[])vertices.Clone(),
            normals = (Vector3[])normals.Clone(),
            uv = (Vector2[])uv.Clone(),
            boneWeights = (BoneWeight[])boneWeights.Clone(),
            bindposes = (Matrix4x4[])bindposes.Clone(),
            boneNames = (string[])boneNames.Clone(),
            SourcePath = SourcePath,
        };
        foreach (var s in subMeshes) copy.subMeshes.Add(new SubMesh((int[])s.triangles.Clone(), s.material));
        return copy;
    }

    public override string ToString() => $"Mesh {Name} ({vertices.Length} vertices, {subMeshes.Count} sub-meshes)";
}
