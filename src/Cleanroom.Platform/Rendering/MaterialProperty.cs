using System.Numerics;

namespace Cleanroom.Platform.Rendering;

/// <summary>A named shader property of a material beyond its colour and main texture.</summary>
[Serializable]
public sealed class MaterialProperty
{
    public string name = "";
    public Vector4 color;
    public float value;
    public Texture2D? texture;
}
