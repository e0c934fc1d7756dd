using System.Numerics;
using Raylib_cs;

namespace Cleanroom.Desktop;

/// <summary>The engine's colours (red, green, blue, alpha from 0 to 1) as raylib's bytes.</summary>
public static class ColorConvert
{
    public static Color ToRaylib(Vector4 c) => new(Byte(c.X), Byte(c.Y), Byte(c.Z), Byte(c.W));

    public static Color ToRaylib(Vector4 c, float alphaScale) => new(Byte(c.X), Byte(c.Y), Byte(c.Z), Byte(c.W * alphaScale));

    private static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);
}
