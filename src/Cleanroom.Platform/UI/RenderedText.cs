namespace Cleanroom.Platform.UI;

/// <summary>The text renderer's text: the same API as <see cref="Text"/>, with its larger default size.</summary>
public sealed class RenderedText : TextBase
{
    public RenderedText() : base(36) { }
}
