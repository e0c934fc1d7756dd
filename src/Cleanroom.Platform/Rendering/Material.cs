/*
 * Keeps a surface's look in plain fields plus a list of named extras, and lets callers reach both
 * by shader property name. Colour and texture calls first test for their aliases, which lead to
 * the fields; other names go through one lookup, which adds a missing entry for setters but not
 * for getters. Floats and integers skip the alias test and live in the list alone. Setters raise
 * the version even for an equal value, while direct writes to fields or the list leave it
 * unchanged.
 */
using System.Numerics;

namespace Cleanroom.Platform.Rendering;

/// <summary>
/// How a surface is drawn: a shader by name, a colour (red, green, blue, alpha), a main texture
/// and further properties by name. "_Color"/"_BaseColor" are <see cref="color"/>, "_MainTex"/"_BaseMap"
/// are <see cref="mainTexture"/>.
/// </summary>
public sealed class Material : Asset
{
    public const string ColorProperty = "_Color";
    public const string MainTextureProperty = "_MainTex";

    public string shader = "Standard";
    public Vector4 color = Vector4.One;
    public Texture2D? mainTexture;
    public Vector2 mainTextureScale = Vector2.One;
    public Vector2 mainTextureOffset = Vector2.Zero;
    public List<MaterialProperty> properties = [];

    public Material() { }

    public Material(string shader)
    {
        this.shader = shader;
    }

    /// <summary>Counts up on every change made through the setters.</summary>
    public int Version { get; private set; }

    public void SetColor(string name, Vector4 value)
    {
        if (IsColor(name)) color = value;
        else Property(name, create: true)!.color = value;
        Version++;
    }

    /// <summary>
    /// An unknown name gives all zeros, and so does an entry that only ever received a float or
    /// texture.
    /// </summary>
    public Vector4 GetColor(string name) => IsColor(name) ? color : Property(name, create: false)?.color ?? Vector4.Zero;

    public void SetTexture(string name, Texture2D? texture)
    {
        if (IsMainTexture(name)) mainTexture = texture;
        else Property(name, create: true)!.texture = texture;
        Version++;
    }

    public Texture2D? GetTexture(string name) => IsMainTexture(name) ? mainTexture : Property(name, create: false)?.texture;

    public void SetFloat(string name, float value)
    {
        Property(name, create: true)!.value = value;
        Version++;
    }

    public float GetFloat(string name) => Property(name, create: false)?.value ?? 0f;

    /// <summary>
    /// Stored as a float, so integers beyond 2^24 may be rounded: 16777217 comes back as 16777216.
    /// </summary>
    public void SetInt(string name, int value) => SetFloat(name, value);

    /// <summary>
    /// The cast drops the fraction towards zero: 2.9 gives 2, -2.9 gives -2.
    /// </summary>
    public int GetInt(string name) => (int)GetFloat(name);

    public bool HasProperty(string name) => IsColor(name) || IsMainTexture(name) || Property(name, create: false) != null;

    /// <summary>A copy with its own property values; textures stay shared.</summary>
    public Material Clone()
    {
        var copy = new Material(shader)
        {
            Name = Name,
            SourcePath = SourcePath,
            color = color,
            mainTexture = mainTexture,
            mainTextureScale = mainTextureScale,
            mainTextureOffset = mainTextureOffset,
        };
        // Entries are reference objects, so sharing them would let a change to the copy reach this
        // material. Adding them directly leaves the copy's version at 0.
        foreach (var p in properties)
            copy.properties.Add(new MaterialProperty { name = p.name, color = p.color, value = p.value, texture = p.texture });
        return copy;
    }

    private static bool IsColor(string name) => name is ColorProperty or "_BaseColor";

    private static bool IsMainTexture(string name) => name is MainTextureProperty or "_BaseMap";

    private MaterialProperty? Property(string name, bool create)
    {
        // Names match exactly, including case, and the first match wins.
        foreach (var p in properties)
        {
            if (p.name == name) return p;
        }
        if (!create) return null;
        var added = new MaterialProperty { name = name };
        properties.Add(added);
        return added;
    }

    public override string ToString() => $"Material {Name} ({shader})";
}
