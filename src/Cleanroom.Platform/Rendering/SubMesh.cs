namespace Cleanroom.Platform.Rendering;

/// <summary>
/// One part of a mesh drawn with one material: its triangles (three vertex indices each, counter-clockwise
/// seen from the front) and the material it came with, used where the renderer names none.
/// </summary>
[Serializable]
public sealed class SubMesh
{
    public int[] triangles = [];
    public Material? material;

    public SubMesh() { }

    public SubMesh(int[] triangles, Material? material = null)
    {
        this.triangles = triangles;
        this.material = material;
    }
}
