namespace Cleanroom.Platform.Rendering;

/// <summary>
/// A renderer with its own mesh, deformed by a skeleton: <see cref="bones"/> in the order of the
/// mesh's bone indices, posed from <see cref="rootBone"/>. Hands and the avatar body use it.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    public Mesh? sharedMesh;
    public SceneNode? rootBone;
    public List<SceneNode> bones = [];

    public override Mesh? RenderMesh => sharedMesh;
}
