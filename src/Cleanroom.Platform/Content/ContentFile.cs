using YamlDotNet.Core;

namespace Cleanroom.Platform;

/// <summary>A parsed YAML content file: its root value with positions, or the syntax problem that stopped it.</summary>
internal sealed class ContentFile
{
    private ContentFile(string path, YamlValue? root, ContentProblem? syntax)
    {
        Path = path;
        Root = root;
        Syntax = syntax;
    }

    /// <summary>Content-relative, with forward slashes.</summary>
    public string Path { get; }

    /// <summary>Null for an empty file or one that did not parse.</summary>
    public YamlValue? Root { get; }

    public ContentProblem? Syntax { get; }

    /// <summary>Stamp of the file when it was read, so an edited file is read again.</summary>
    internal (DateTime Written, long Length) Stamp { get; set; }

    /// <summary>A file that exists but cannot be read (permissions, a lock).</summary>
    public static ContentFile Unreadable(string path, string reason) =>
        new(path, null, new ContentProblem(path, 1, 1, $"the file cannot be read: {reason}"));

    /// <summary>
    /// Reads a file as it comes when it is plain content YAML; otherwise the YAML parser reads its
    /// whole <paramref name="text"/>, with its messages.
    /// </summary>
    public static ContentFile Read(string path, Func<TextReader> open, Func<string> text)
    {
        YamlText? plain;
        using (var reader = open()) plain = PlainYaml.TryRead(reader);
        if (plain == null) return Parse(path, text());
        return new ContentFile(path, plain.Documents == 0 ? null : plain.Root(0), null);
    }

    public static ContentFile Parse(string path, string text)
    {
        NestingLimit? parser = null;
        try
        {
            var yaml = YamlText.Read(text, out parser);
            if (yaml.Documents > 1)
            {
                var second = yaml.Root(1).Start;
                return new ContentFile(path, null, new ContentProblem(path, (int)second.Line, (int)second.Column,
                    "YAML syntax: a content file holds one document; remove the second \"---\" part"));
            }
            YamlValue? root = yaml.Documents == 0 ? null : yaml.Root(0);
            return new ContentFile(path, root, null);
        }
        catch (YamlException ex)
        {
            var at = parser?.Where(ex) ?? ex.Start;
            return new ContentFile(path, null, new ContentProblem(path, Math.Max(1, (int)at.Line), Math.Max(1, (int)at.Column),
                $"YAML syntax: {ex.Message}"));
        }
        catch (Exception ex) when (NestingLimit.GaveUp(ex))
        {
            // The parser gives up on some malformed input without a position of its own; its last event has one.
            var at = parser?.Current?.Start ?? Mark.Empty;
            return new ContentFile(path, null, new ContentProblem(path, Math.Max(1, (int)at.Line), Math.Max(1, (int)at.Column),
                "YAML syntax: " + NestingLimit.Unreadable));
        }
    }
}
