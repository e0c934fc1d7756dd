namespace Cleanroom.Platform.UI;

/// <summary>Something whose text can be read and written: texts, input fields, and content's own text buttons.</summary>
public interface ITextTarget
{
    string text { get; set; }
}
