using System.Numerics;

namespace Cleanroom.Platform.Rendering;

/// <summary>
/// A renderer with its own mesh, deformed by a skeleton: <see cref="bones"/> in the order of the
/// mesh's bone indices (found by the mesh's bone names below <see cref="rootBone"/> when not set).
/// Every frame, once the animation and the hand following are done, each vertex is moved by its
/// bones' offsets from their bind poses, blended by its weights, into this renderer's own copy of
/// the mesh; nothing is allocated then, and nothing is done while no bone moves.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    public Mesh? sharedMesh;
    public SceneNode? rootBone;
    public List<SceneNode> bones = [];

    private Mesh? deformed;
    private Mesh? deformedFrom;
    private int deformedVersion;
    private Matrix4x4[] skin = [];
    private Matrix4x4[] lastSkin = [];
    private bool warned;

    public override Mesh? RenderMesh => deformed ?? sharedMesh;

    /// <summary>The deformed copy the renderer draws; null until the mesh has been skinned once.</summary>
    public Mesh? DeformedMesh => deformed;

    protected override void OnEnable() => SkinningSystem.Of(Engine).Add(this);

    protected override void OnDisable() => Node.Engine?.GetSystem<SkinningSystem>()?.Remove(this);

    /// <summary>Deforms the mesh to the bones' current pose.</summary>
    public void Skin()
    {
        var source = sharedMesh;
        if (source == null || source.boneWeights.Length != source.vertexCount || source.bindposes.Length == 0) return;
        if (!ReferenceEquals(source, deformedFrom) || source.Version != deformedVersion) Prepare(source);
        if (deformed == null) return;

        var toLocal = Node.WorldToLocal;
        var changed = false;
        for (var b = 0; b < skin.Length; b++)
        {
            var bone = bones[b];
            skin[b] = bone.IsAlive ? source.bindposes[b] * bone.LocalToWorld * toLocal : Matrix4x4.Identity;
            if (skin[b] != lastSkin[b]) changed = true;
        }
        if (!changed) return;
        Array.Copy(skin, lastSkin, skin.Length);
        Deform(source.vertices, source.normals, source.boneWeights, skin, deformed.vertices, deformed.normals);
        deformed.MarkVerticesChanged();
    }

    /// <summary>
    /// Linear blend skinning: each vertex and normal goes through its bones' skin matrices, blended
    /// by its weights; a vertex without weights stays as it is.
    /// </summary>
    public static void Deform(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<Vector3> normals, ReadOnlySpan<BoneWeight> weights, ReadOnlySpan<Matrix4x4> skin,
                              Span<Vector3> outVertices, Span<Vector3> outNormals)
    {
        var hasNormals = normals.Length == vertices.Length && outNormals.Length == vertices.Length;
        for (var i = 0; i < vertices.Length; i++)
        {
            var w = weights[i];
            var total = w.Total;
            if (total <= 0)
            {
                outVertices[i] = vertices[i];
                if (hasNormals) outNormals[i] = normals[i];
                continue;
            }
            var m = Blend(skin, w, total);
            outVertices[i] = Vector3.Transform(vertices[i], m);
            if (!hasNormals) continue;
            var n = Vector3.TransformNormal(normals[i], m);
            var length = n.Length();
            outNormals[i] = length > 1e-12f ? n / length : normals[i];
        }
    }

    private static Matrix4x4 Blend(ReadOnlySpan<Matrix4x4> skin, in BoneWeight w, float total)
    {
        var m = Part(skin, w.boneIndex0, w.weight0);
        if (w.weight1 > 0) m += Part(skin, w.boneIndex1, w.weight1);
        if (w.weight2 > 0) m += Part(skin, w.boneIndex2, w.weight2);
        if (w.weight3 > 0) m += Part(skin, w.boneIndex3, w.weight3);
        return total is > 0.999f and < 1.001f ? m : m * (1 / total);
    }

    private static Matrix4x4 Part(ReadOnlySpan<Matrix4x4> skin, int bone, float weight) =>
        weight > 0 && (uint)bone < (uint)skin.Length ? skin[bone] * weight : default;

    private void Prepare(Mesh source)
    {
        deformedFrom = source;
        deformedVersion = source.Version;
        deformed = null;
        if (bones.Count == 0 || bones.Count < source.bindposes.Length) BindByName(source);
        if (bones.Count < source.bindposes.Length)
        {
            if (!warned) Log.Warning($"SkinnedMeshRenderer on {Node.Path}: the mesh {source.Name} needs {source.bindposes.Length} bones but {bones.Count} are given or found; it is drawn unposed", Node);
            warned = true;
            return;
        }
        deformed = source.Clone();
        deformed.Name = source.Name + " (skinned)";
        skin = new Matrix4x4[source.bindposes.Length];
        lastSkin = new Matrix4x4[skin.Length];
        // Differ from every real pose, so the first skinning always runs.
        Array.Fill(lastSkin, new Matrix4x4(float.NaN, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0));
    }

    /// <summary>The mesh's bones found by name below the root bone (or this node's parent), in the mesh's order.</summary>
    private void BindByName(Mesh source)
    {
        var root = rootBone ?? Node.Parent ?? Node;
        var found = new List<SceneNode>(source.boneNames.Length);
        foreach (var name in source.boneNames)
        {
            var bone = root.SelfAndDescendants().FirstOrDefault(n => n.Name == name);
            if (bone == null)
            {
                if (!warned) Log.Warning($"SkinnedMeshRenderer on {Node.Path}: the bone \"{name}\" of {source.Name} is not below {root.Path}; the mesh is drawn unposed", Node);
                warned = true;
                return;
            }
            found.Add(bone);
        }
        bones = found;
    }
}
