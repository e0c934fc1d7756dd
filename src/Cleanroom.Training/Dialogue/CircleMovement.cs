/*
 * Moves the node in each fixed step to a point computed from the engine time and the position
 * stored in Start, so errors never add up; y is left as it is.
 */
using System.Numerics;
using Cleanroom.Platform;

namespace Cleanroom.Dialogue;

/// <summary>Circles about where it started, at its own height.</summary>
public class CircleMovement : Behaviour
{
    [Authored] private float frequency = 1;

    [Authored] private float amplitude = 5;

    private Vector3 startPosition;

    protected virtual bool MovesDepth => true;

    protected override void Start() => startPosition = Node.Position;

    protected override void FixedUpdate()
    {
        var t = Time.NowExact;
        var p = Node.Position;
        p.X = startPosition.X + amplitude * MathF.Sin((float)(t * frequency));
        // At t = 0 the sine is 0 and the cosine 1, so with amplitude 5 the node is at z + 5.
        p.Z = MovesDepth ? startPosition.Z + amplitude * MathF.Cos((float)(t * frequency)) : startPosition.Z;
        Node.Position = p;
    }
}
