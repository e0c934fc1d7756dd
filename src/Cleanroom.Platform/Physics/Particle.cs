using System.Numerics;

namespace Cleanroom.Platform.Physics;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float age;
    public float lifetime;
    public float size;

    /// <summary>The particle hit something and rests at the hit point until its lifetime ends.</summary>
    public bool stopped;
}
