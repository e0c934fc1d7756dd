namespace Cleanroom.Platform.Rendering;

/// <summary>
/// Something the desktop program draws at its node's pose: a mesh with one material per sub-mesh.
/// A disabled renderer, or one on an inactive node, is not drawn.
/// </summary>
public abstract class Renderer : Behaviour
{
    /// <summary>The materials by sub-mesh, shared with everything else that names them.</summary>
    public List<Material?> sharedMaterials = [];
    public bool castShadows = true;
    public bool receiveShadows = true;

    private Material? ownMaterial;

    /// <summary>Taken again from a pool: a material of its own, if it made one, goes with its last life.</summary>
    protected override void Reuse() => ownMaterial = null;

    /// <summary>The mesh this renderer draws, if any.</summary>
    public abstract Mesh? RenderMesh { get; }

    public Material? sharedMaterial
    {
        get => sharedMaterials.Count > 0 ? sharedMaterials[0] : null;
        set
        {
            if (sharedMaterials.Count == 0) sharedMaterials.Add(value);
            else sharedMaterials[0] = value;
            ownMaterial = null;
        }
    }

    /// <summary>
    /// This renderer's own copy of its first material, made on first use, so that changing it
    /// (a highlight, a fade) leaves other objects with the same material alone.
    /// </summary>
    public Material material
    {
        get
        {
            if (ownMaterial == null)
            {
                ownMaterial = (sharedMaterial ?? RenderMesh?.subMeshes.FirstOrDefault()?.material)?.Clone() ?? new Material();
                if (sharedMaterials.Count == 0) sharedMaterials.Add(ownMaterial);
                else sharedMaterials[0] = ownMaterial;
            }
            return ownMaterial;
        }
        set => sharedMaterial = value;
    }

    /// <summary>The material a sub-mesh is drawn with: the renderer's own, else the one the mesh came with.</summary>
    public Material? MaterialFor(int subMesh)
    {
        if (subMesh < sharedMaterials.Count && sharedMaterials[subMesh] != null) return sharedMaterials[subMesh];
        var mesh = RenderMesh;
        return mesh != null && subMesh < mesh.subMeshes.Count ? mesh.subMeshes[subMesh].material : null;
    }

    /// <summary>The world-space box around the drawn mesh; empty at the node's position without a mesh.</summary>
    public Bounds bounds
    {
        get
        {
            var mesh = RenderMesh;
            return mesh == null ? new Bounds(Node.Position, default) : mesh.bounds.Transformed(Node.LocalToWorld);
        }
    }

    public bool isVisible => isActiveAndEnabled && RenderMesh != null;
}
