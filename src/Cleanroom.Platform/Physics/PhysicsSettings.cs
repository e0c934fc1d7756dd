using System.Numerics;

namespace Cleanroom.Platform.Physics;

/// <summary>
/// World-wide physics settings that content sets: gravity, which layers collide, whether queries
/// see trigger volumes, and the solver's effort. Read by the world at every step.
/// </summary>
public sealed class PhysicsSettings
{
    public const int LayerCount = 32;

    /// <summary>Layer mask meaning every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>Every layer but 2 ("Ignore Raycast"), as ray casts use by default.</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    public Vector3 gravity = new(0, -9.81f, 0);

    /// <summary>Whether ray casts and overlap queries see trigger volumes unless told otherwise.</summary>
    public bool queriesHitTriggers = true;

    /// <summary>
    /// Entry i is the mask of layers that layer i collides with. A pair collides only when both
    /// entries agree, so content may list each pair once.
    /// </summary>
    public int[] collisionMatrix = NewFullMatrix();

    public int solverIterations = 6;

    public int relaxationIterations = 4;

    public int substeps = 1;

    /// <summary>Let bodies that have come to rest sleep until something touches them.</summary>
    public bool allowSleeping = true;

    /// <summary>Let Jitter2 spread a step over worker threads; results then vary slightly from run to run.</summary>
    public bool multiThreaded;

    private static int[] NewFullMatrix()
    {
        var m = new int[LayerCount];
        Array.Fill(m, AllLayers);
        return m;
    }

    public bool LayersCollide(int a, int b)
    {
        var m = collisionMatrix;
        if (m == null || (uint)a >= (uint)m.Length || (uint)b >= (uint)m.Length) return true;
        return ((m[a] >> b) & 1) != 0 && ((m[b] >> a) & 1) != 0;
    }

    /// <summary>Makes two layers pass through each other (or collide again).</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if ((uint)a >= LayerCount || (uint)b >= LayerCount) throw new ArgumentOutOfRangeException(nameof(a), "a layer is 0 to 31");
        if (collisionMatrix == null || collisionMatrix.Length < LayerCount)
        {
            var old = collisionMatrix ?? [];
            collisionMatrix = NewFullMatrix();
            old.CopyTo(collisionMatrix, 0);
        }
        if (ignore)
        {
            collisionMatrix[a] &= ~(1 << b);
            collisionMatrix[b] &= ~(1 << a);
        }
        else
        {
            collisionMatrix[a] |= 1 << b;
            collisionMatrix[b] |= 1 << a;
        }
    }

    public bool GetIgnoreLayerCollision(int a, int b) => !LayersCollide(a, b);

    /// <summary>The mask of layers that collide with a layer.</summary>
    public int CollisionMaskOf(int layer)
    {
        var mask = 0;
        for (var l = 0; l < LayerCount; l++)
            if (LayersCollide(layer, l)) mask |= 1 << l;
        return mask;
    }
}
