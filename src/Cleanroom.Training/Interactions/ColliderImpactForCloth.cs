namespace Cleanroom.Interactions;

/// <summary>The impact colliders for sprayed cloths: they fly longer, and go after 3 s.</summary>
public sealed class ColliderImpactForCloth : ImpactLauncher
{
    public const float CopyLifetime = 3f;

    protected override float Lifetime => CopyLifetime;
}
