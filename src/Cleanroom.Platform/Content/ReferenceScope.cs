namespace Cleanroom.Platform;

/// <summary>
/// Where the text being read comes from, and so how its node paths resolve: from the scene's
/// roots ("/Room/Door"), from a template's root ("Cap/Seal", "." for the root), or not at all
/// (a data asset knows no scene).
/// </summary>
internal sealed class ReferenceScope
{
    private ReferenceScope(string file, ReferenceScopeKind kind, List<SceneNode>? roots)
    {
        File = file;
        Kind = kind;
        Roots = roots;
    }

    /// <summary>The content-relative file whose text is read; problems are reported in it.</summary>
    public string File { get; }

    public ReferenceScopeKind Kind { get; }

    /// <summary>The roots of the scene being built.</summary>
    public List<SceneNode>? Roots { get; }

    /// <summary>The root of the template copy being built; set once that root exists.</summary>
    public SceneNode? Root { get; set; }

    public static ReferenceScope Scene(string file, List<SceneNode> roots) => new(file, ReferenceScopeKind.Scene, roots);

    public static ReferenceScope Template(string file) => new(file, ReferenceScopeKind.Template, null);

    public static ReferenceScope Asset(string file) => new(file, ReferenceScopeKind.Asset, null);
}

internal enum ReferenceScopeKind
{
    Scene,
    Template,
    Asset,
}
