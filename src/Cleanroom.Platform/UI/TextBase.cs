using System.Text;

namespace Cleanroom.Platform.UI;

/// <summary>
/// Text drawn in a rectangle. The plain text and the rendered text share this API; they differ only
/// in their defaults.
/// </summary>
public abstract class TextBase : Graphic, ITextTarget
{
    public string text = "";
    public Font? font;
    public int fontSize;
    public FontStyle fontStyle = FontStyle.Normal;
    public TextAnchor alignment = TextAnchor.UpperLeft;

    /// <summary>Tags such as &lt;b&gt; and &lt;color=#f00&gt; style the text instead of showing.</summary>
    public bool richText = true;

    public float lineSpacing = 1;

    /// <summary>Long lines break at the rectangle's width.</summary>
    public bool wordWrap = true;

    protected TextBase(int defaultFontSize)
    {
        fontSize = defaultFontSize;
    }

    string ITextTarget.text
    {
        get => text;
        set => text = value ?? "";
    }

    // The last text parsed and what it gave, so that an unchanged text is not parsed every frame.
    private string? parsedSource;
    private string parsedText = "";

    /// <summary>The characters shown: the text without its rich-text tags.</summary>
    public string GetParsedText()
    {
        var t = text ?? "";
        if (!richText || t.IndexOf('<') < 0) return t;
        if (ReferenceEquals(t, parsedSource)) return parsedText;
        parsedText = StripTags(t);
        parsedSource = t;
        return parsedText;
    }

    private static string StripTags(string t)
    {
        var sb = new StringBuilder(t.Length);
        var i = 0;
        while (i < t.Length)
        {
            if (t[i] == '<')
            {
                var close = t.IndexOf('>', i + 1);
                if (close > i + 1 && IsTag(t.AsSpan(i + 1, close - i - 1)))
                {
                    i = close + 1;
                    continue;
                }
            }
            sb.Append(t[i]);
            i++;
        }
        return sb.ToString();
    }

    private static readonly string[] TagNames = { "b", "i", "u", "s", "color", "size", "alpha", "mark", "sup", "sub", "br", "font", "material" };

    private static bool IsTag(ReadOnlySpan<char> inner)
    {
        if (inner.Length > 0 && inner[0] == '/') inner = inner[1..];
        var end = inner.IndexOfAny('=', ' ');
        var name = end >= 0 ? inner[..end] : inner;
        foreach (var n in TagNames)
            if (name.Equals(n, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }
}
