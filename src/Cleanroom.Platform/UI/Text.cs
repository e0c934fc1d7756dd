namespace Cleanroom.Platform.UI;

/// <summary>The plain user-interface text.</summary>
public sealed class Text : TextBase
{
    public Text() : base(14) { }
}
