namespace Cleanroom.Platform.Rendering;

/// <summary>
/// Deforms every enabled skinned mesh once a frame, after LateUpdate and before anything is drawn,
/// so the picture, the overlays and tests see the pose of this frame.
/// </summary>
public sealed class SkinningSystem : EngineSystem
{
    private readonly List<SkinnedMeshRenderer> renderers = [];

    public override int Order => 900;

    public static SkinningSystem Of(Engine engine) => engine.GetOrAddSystem(() => new SkinningSystem());

    internal void Add(SkinnedMeshRenderer renderer)
    {
        if (!renderers.Contains(renderer)) renderers.Add(renderer);
    }

    internal void Remove(SkinnedMeshRenderer renderer) => renderers.Remove(renderer);

    protected internal override void Render()
    {
        for (var i = 0; i < renderers.Count; i++) renderers[i].Skin();
    }
}
