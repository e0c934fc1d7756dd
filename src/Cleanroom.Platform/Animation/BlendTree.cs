using System.Numerics;

namespace Cleanroom.Platform.Animation;

/// <summary>
/// A state's motions mixed by float parameters: a hand's open, grip and pointing poses by its grip
/// and trigger, a walk's directions by the stick. The state's time runs through all children alike.
/// </summary>
[Serializable]
public sealed class BlendTree
{
    public BlendTreeType blendType = BlendTreeType.Simple1D;
    public string blendParameter = "";

    /// <summary>The second parameter of a two-parameter tree.</summary>
    public string blendParameterY = "";

    public List<BlendTreeChild> children = [];

    /// <summary>
    /// Seconds in which the tree's inputs go most of the way (63 %) to new parameter values, so a
    /// button that jumps from 0 to 1 closes a hand visibly rather than at once; 0 follows at once.
    /// </summary>
    public float smoothTime;

    /// <summary>
    /// Weights of motions on a line: below the first threshold the first plays alone, above the
    /// last the last, and between two neighbours (in threshold order) the weight goes linearly
    /// from one to the other. <paramref name="order"/> lists the children by rising threshold.
    /// </summary>
    public static void Weights1D(ReadOnlySpan<float> thresholds, ReadOnlySpan<int> order, float value, Span<float> weights)
    {
        weights.Clear();
        var n = order.Length;
        if (n == 0) return;
        if (!float.IsFinite(value) || value <= thresholds[order[0]]) { weights[order[0]] = 1; return; }
        if (value >= thresholds[order[n - 1]]) { weights[order[n - 1]] = 1; return; }
        for (var i = 0; i + 1 < n; i++)
        {
            float a = thresholds[order[i]], b = thresholds[order[i + 1]];
            if (value > b) continue;
            var t = b > a ? (value - a) / (b - a) : 1;
            weights[order[i]] = 1 - t;
            weights[order[i + 1]] = t;
            return;
        }
    }

    /// <summary>
    /// Weights of motions on a plane by gradient bands: each child's influence falls linearly from 1
    /// at its own point to 0 at each other child's point, measured along the line between the two;
    /// its weight is the smallest of these, and the weights are then scaled to sum to 1. A point on
    /// a child plays it alone; a point on the line between two children mixes only those two.
    /// </summary>
    public static void Weights2D(ReadOnlySpan<Vector2> positions, Vector2 point, Span<float> weights)
    {
        var n = positions.Length;
        weights.Clear();
        if (n == 0) return;
        if (!float.IsFinite(point.X) || !float.IsFinite(point.Y)) point = Vector2.Zero;
        var total = 0f;
        for (var i = 0; i < n; i++)
        {
            var w = 1f;
            var pi = point - positions[i];
            for (var j = 0; j < n && w > 0; j++)
            {
                if (j == i) continue;
                var ij = positions[j] - positions[i];
                var length = ij.LengthSquared();
                if (length < 1e-12f) continue;
                w = MathF.Min(w, 1 - Vector2.Dot(pi, ij) / length);
            }
            weights[i] = MathF.Max(0, w);
            total += weights[i];
        }
        if (total > 0)
        {
            for (var i = 0; i < n; i++) weights[i] /= total;
            return;
        }
        // Outside every band (cannot happen for points among the children): the nearest plays.
        var nearest = 0;
        for (var i = 1; i < n; i++)
            if (Vector2.DistanceSquared(point, positions[i]) < Vector2.DistanceSquared(point, positions[nearest])) nearest = i;
        weights[nearest] = 1;
    }
}
