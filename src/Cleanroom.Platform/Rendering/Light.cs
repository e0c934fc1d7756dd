using System.Numerics;

namespace Cleanroom.Platform.Rendering;

/// <summary>A light at its node: directional lights shine along the node's forward (−Z).</summary>
public sealed class Light : Behaviour
{
    /// <summary>Content writes this as <c>lightType</c>: a component's <c>type:</c> key names its class.</summary>
    public LightType lightType = LightType.Point;

    public LightType type
    {
        get => lightType;
        set => lightType = value;
    }

    /// <summary>Red, green, blue; alpha is ignored.</summary>
    public Vector4 color = Vector4.One;
    public float intensity = 1f;

    /// <summary>Metres; point and spot lights reach no further.</summary>
    public float range = 10f;

    /// <summary>Full cone angle in degrees of a spot light.</summary>
    public float spotAngle = 30f;
    public bool shadows;

    /// <summary>The light's colour scaled by its intensity.</summary>
    public Vector3 Radiance => new Vector3(color.X, color.Y, color.Z) * intensity;

    /// <summary>How strongly the light reaches a point: 1 for a directional light, falling to 0 at the range otherwise.</summary>
    public float AttenuationAt(Vector3 point)
    {
        if (type == LightType.Directional) return 1f;
        if (range <= 0) return 0f;
        var d = Vector3.Distance(point, Node.Position) / range;
        if (d >= 1) return 0f;
        var falloff = 1 - d * d;
        var atten = falloff * falloff;
        if (type == LightType.Spot)
        {
            var toPoint = Vector3.Normalize(point - Node.Position);
            var cos = Vector3.Dot(toPoint, Node.Forward);
            var edge = MathF.Cos(spotAngle * 0.5f * MathUtil.Deg2Rad);
            if (cos < edge) return 0f;
        }
        return atten;
    }
}
