using Cleanroom.Platform.Rendering;

namespace Cleanroom.Platform.Geometry;

/// <summary>
/// The two parts of a cut mesh, and the making of scene nodes from them. Each hull mesh holds
/// the source's sub-meshes followed by the cross-section, the face that closes the cut.
/// </summary>
public sealed class SlicedHull
{
    internal readonly Material?[] sourceMaterials;

    internal SlicedHull(Mesh upperHull, Mesh lowerHull, Material?[] materials, Material? crossSectionMaterial, bool crossSectionClosed)
    {
        this.upperHull = upperHull;
        this.lowerHull = lowerHull;
        sourceMaterials = materials[..^1];
        this.crossSectionMaterial = crossSectionMaterial;
        this.crossSectionClosed = crossSectionClosed;
    }

    /// <summary>The part on the side the plane's normal points to.</summary>
    public Mesh upperHull { get; }

    public Mesh lowerHull { get; }

    public Material? crossSectionMaterial { get; }

    /// <summary>Every cut edge joined into a closed outline; false for a mesh with holes in its surface.</summary>
    public bool crossSectionClosed { get; }

    /// <summary>A new node at the source's world pose showing the upper hull.</summary>
    /// <param name="crossSectionMaterial">For the cut faces; the material given to the cut when left out.</param>
    public SceneNode CreateUpperHull(SceneNode original, Material? crossSectionMaterial = null) =>
        Create(original, upperHull, " upper hull", crossSectionMaterial);

    /// <summary>A new node at the source's world pose showing the lower hull.</summary>
    public SceneNode CreateLowerHull(SceneNode original, Material? crossSectionMaterial = null) =>
        Create(original, lowerHull, " lower hull", crossSectionMaterial);

    private SceneNode Create(SceneNode original, Mesh mesh, string suffix, Material? crossSection)
    {
        // A plain node: not tagged or layered like the source, so a cutter does not cut the parts again.
        var node = new SceneNode(original.Name + suffix)
        {
            LocalPosition = original.Position,
            LocalRotation = original.Rotation,
            LocalScale = original.LossyScale,
        };
        node.AddComponent<MeshFilter>().mesh = mesh;
        var renderer = node.AddComponent<MeshRenderer>();
        renderer.sharedMaterials = new List<Material?>(sourceMaterials) { crossSection ?? crossSectionMaterial };
        (original.Scene ?? original.Engine?.ActiveScene)?.Add(node);
        return node;
    }
}
