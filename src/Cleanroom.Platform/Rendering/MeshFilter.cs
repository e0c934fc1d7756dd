namespace Cleanroom.Platform.Rendering;

/// <summary>Holds the mesh of its node: a mesh asset (a glTF file, a cut), or a built-in shape.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? mesh;

    /// <summary>Used when <see cref="mesh"/> is not set.</summary>
    public PrimitiveType? primitive;

    public Mesh? sharedMesh
    {
        get => mesh ?? (primitive is { } p ? Primitives.Get(p) : null);
        set => mesh = value;
    }
}
