namespace Cleanroom.Platform.Physics;

/// <summary>Whether a query sees trigger volumes.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>As <see cref="PhysicsSettings.queriesHitTriggers"/> says.</summary>
    UseGlobal,
    Ignore,
    Collide,
}
