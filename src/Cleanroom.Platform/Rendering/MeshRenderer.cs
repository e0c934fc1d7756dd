namespace Cleanroom.Platform.Rendering;

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on its node.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? filter;

    public override Mesh? RenderMesh
    {
        get
        {
            if (filter == null || !filter.IsAlive) filter = GetComponent<MeshFilter>();
            return filter?.sharedMesh;
        }
    }
}
