namespace Cleanroom.Interactions;

/// <summary>The bottle's short-range impact colliders, gone 0.7 s after launch.</summary>
public sealed class ColliderImpact : ImpactLauncher
{
    public const float CopyLifetime = 0.7f;

    protected override float Lifetime => CopyLifetime;
}
