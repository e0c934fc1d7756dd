using YamlDotNet.Core;

namespace Cleanroom.Platform;

/// <summary>
/// A quick reader for the plain YAML content is written in: block mappings and lists, one-line
/// flow lists and mappings, plain and simple quoted scalars, comments. It gives the same values
/// and positions as the YAML parser, several times faster and without an object per event. It
/// declines anything else (anchors, tags, block or multi-line scalars, escapes, tabs, several
/// documents, anything malformed), and the YAML parser reads that text instead, with its own
/// messages.
/// </summary>
internal sealed class PlainYaml
{
    // Deep enough for authored content; deeper texts go to the parser, which reports the limit.
    private const int MaxDepth = 128;

    // Longer keys go to the parser, which limits them.
    private const int MaxKeyLength = 1000;

    private const int PoolSize = 4096;
    private const int PooledLength = 32;

    private readonly TextReader input;
    private readonly YamlText yaml;

    // The text read so far from the current line on; it always holds the whole current line.
    private char[] s;
    private int length;
    private bool atEnd;
    private readonly string?[] pool = new string?[PoolSize];
    private int pos;
    private int line = 1;
    private int lineStart;

    /// <summary>The column (from 0) of the first content on the current line; -1 at the end of the text.</summary>
    private int indent;

    private PlainYaml(TextReader input, int buffer)
    {
        this.input = input;
        s = new char[Math.Max(buffer, 4)];
        yaml = new YamlText();
    }

    /// <summary>The text read, or null when it is not plain content YAML (the parser then reads it).</summary>
    public static YamlText? TryRead(string text) => TryRead(new StringReader(text));

    /// <summary>
    /// Reads a text as it comes, holding only its current line: a large file is never held whole.
    /// Null when it is not plain content YAML (the parser then reads the text).
    /// </summary>
    public static YamlText? TryRead(TextReader text, int buffer = 1 << 14)
    {
        var reader = new PlainYaml(text, buffer);
        try
        {
            reader.Document();
            return reader.yaml;
        }
        catch (DeclinedException)
        {
            return null;
        }
        catch (YamlException)
        {
            // A duplicate key: the parser reads the text again, so that any problem before it comes first.
            return null;
        }
    }

    private static bool Printable(ReadOnlySpan<char> text)
    {
        foreach (var c in text)
        {
            if (c is >= ' ' and <= '~' or '\n') continue;
            if (c is >= '\u00a0' and < '\ud800' and not '\u2028' and not '\u2029') continue;
            if (c is >= '\ue000' and <= '\ufffd' and not '\ufeff') continue;
            return false;
        }
        return true;
    }

    private void Document()
    {
        Fill();
        NextLine(atLineStart: true);
        if (indent < 0) return;
        if (indent != 0) Decline();
        yaml.BeginDocument();
        Node(inline: false, afterDash: false);
        if (indent >= 0) Decline();
    }

    /// <summary>A value at the current place: at the start of its line, after "- " or after "key: ".</summary>
    private void Node(bool inline, bool afterDash)
    {
        var column = pos - lineStart;
        var c = s[pos];
        if (c == '-' && Blank(pos + 1))
        {
            if (inline) Decline();
            Sequence(column);
            return;
        }
        if (c is '[' or '{')
        {
            Flow();
            EndOfLine();
            return;
        }
        var startLine = line;
        var startColumn = column + 1;
        var (value, style) = Scalar(flow: false);
        if (pos < length && s[pos] == ':' && Blank(pos + 1))
        {
            // A key: the node is a mapping, which may begin after "- " but not after "key: ".
            if (inline && !afterDash) Decline();
            Mapping(column, value, style, startLine, startColumn);
            return;
        }
        yaml.AddScalar(value, null, style, startLine, startColumn);
        EndOfLine();
    }

    private void Sequence(int column)
    {
        Depth();
        yaml.Open(YamlKind.Sequence, null, line, column + 1);
        while (true)
        {
            // At "-" in the sequence's column.
            pos++;
            SkipSpaces();
            if (AtLineEnd())
            {
                EndOfLine();
                if (indent <= column) Decline();
                Node(inline: false, afterDash: false);
            }
            else
            {
                Node(inline: true, afterDash: true);
            }
            if (indent < column) break;
            if (indent > column || s[pos] != '-' || !Blank(pos + 1)) Decline();
        }
        yaml.Close();
    }

    private void Mapping(int column, string key, ScalarStyle keyStyle, int keyLine, int keyColumn)
    {
        Depth();
        yaml.Open(YamlKind.Mapping, null, keyLine, keyColumn);
        while (true)
        {
            if (key.Length > MaxKeyLength) Decline();
            yaml.AddScalar(key, null, keyStyle, keyLine, keyColumn);
            // At ":" after the key.
            pos++;
            SkipSpaces();
            if (AtLineEnd())
            {
                EndOfLine();
                // An empty value, or a list in the key's own column: the parser knows those.
                if (indent <= column) Decline();
                Node(inline: false, afterDash: false);
            }
            else
            {
                if (s[pos] == '-' && Blank(pos + 1)) Decline();
                Node(inline: true, afterDash: false);
            }
            if (indent < column) break;
            if (indent > column) Decline();
            keyLine = line;
            keyColumn = column + 1;
            (key, keyStyle) = Scalar(flow: false);
            if (pos >= length || s[pos] != ':' || !Blank(pos + 1)) Decline();
        }
        yaml.Close();
    }

    /// <summary>A flow list or mapping, which must close on its own line.</summary>
    private void Flow()
    {
        Depth();
        var open = s[pos];
        var close = open == '[' ? ']' : '}';
        yaml.Open(open == '[' ? YamlKind.Sequence : YamlKind.Mapping, null, line, pos - lineStart + 1);
        pos++;
        SkipSpaces();
        if (pos < length && s[pos] == close)
        {
            pos++;
            yaml.Close();
            return;
        }
        while (true)
        {
            if (open == '{')
            {
                if (pos >= length || s[pos] is '[' or '{') Decline();
                FlowScalar();
                if (pos + 1 >= length || s[pos] != ':' || s[pos + 1] != ' ') Decline();
                pos++;
                SkipSpaces();
            }
            if (pos < length && s[pos] is '[' or '{') Flow();
            else FlowScalar();
            SkipSpaces();
            if (pos >= length) Decline();
            if (s[pos] == close)
            {
                pos++;
                yaml.Close();
                return;
            }
            if (s[pos] != ',') Decline();
            pos++;
            SkipSpaces();
            if (pos >= length || s[pos] is ']' or '}' or ',') Decline();
        }
    }

    private void FlowScalar()
    {
        var startLine = line;
        var startColumn = pos - lineStart + 1;
        var (value, style) = Scalar(flow: true);
        yaml.AddScalar(value, null, style, startLine, startColumn);
    }

    /// <summary>A plain or simply quoted scalar on the current line.</summary>
    private (string Value, ScalarStyle Style) Scalar(bool flow)
    {
        if (pos >= length) Decline();
        var c = s[pos];
        if (c is '"' or '\'')
        {
            var rest = s.AsSpan(pos + 1, length - pos - 1);
            var found = c == '"' ? rest.IndexOfAny('"', '\\', '\n') : rest.IndexOfAny('\'', '\n');
            var end = found < 0 ? -1 : pos + 1 + found;
            if (end < 0 || s[end] != c) Decline();
            // '' inside single quotes is an escaped quote.
            if (c == '\'' && end + 1 < length && s[end + 1] == '\'') Decline();
            var value = Text(pos + 1, end);
            pos = end + 1;
            return (value, c == '"' ? ScalarStyle.DoubleQuoted : ScalarStyle.SingleQuoted);
        }
        if (c is '?' or ':' or ',' or '[' or ']' or '{' or '}' or '#' or '&' or '*' or '!' or '|' or '>' or '%' or '@' or '`' or ' ' or '\n') Decline();
        if (c == '-' && (Blank(pos + 1) || (flow && pos + 1 < length && s[pos + 1] is ',' or '[' or ']' or '{' or '}'))) Decline();
        var start = pos;
        var last = pos;
        while (pos < length)
        {
            c = s[pos];
            if (c == '\n') break;
            if (c == ':')
            {
                if (Blank(pos + 1)) break;
                // In a flow value, "/Door:AudioSource" is one scalar; a ":" before a flow indicator is for the parser.
                if (flow && s[pos + 1] is ',' or '[' or ']' or '{' or '}') Decline();
            }
            else if (c == '#' && s[pos - 1] == ' ')
            {
                if (flow) Decline();
                break;
            }
            else if (flow && c is ',' or '[' or ']' or '{' or '}')
            {
                break;
            }
            if (c != ' ') last = pos;
            pos++;
        }
        // A plain scalar may go on to the next line when that line is indented further: the parser knows that.
        return (Text(start, last + 1), ScalarStyle.Plain);
    }

    private string Text(int start, int end)
    {
        var count = end - start;
        if (count == 0) return "";
        if (count > PooledLength) return new string(s, start, count);
        var span = s.AsSpan(start, count);
        var slot = (string.GetHashCode(span) & 0x7fffffff) % PoolSize;
        var pooled = pool[slot];
        if (pooled != null && span.SequenceEqual(pooled)) return pooled;
        var made = span.ToString();
        pool[slot] = made;
        return made;
    }

    /// <summary>After a value: spaces and a comment to the end of the line, then the next line with content.</summary>
    private void EndOfLine()
    {
        SkipSpaces();
        if (pos < length && s[pos] == '#')
        {
            // A comment needs a space before it.
            if (s[pos - 1] != ' ') Decline();
            SkipComment();
        }
        if (pos < length && s[pos] != '\n') Decline();
        NextLine(atLineStart: false);
    }

    /// <summary>Moves past blank lines and comment lines to the first content of the next line.</summary>
    private void NextLine(bool atLineStart)
    {
        if (!atLineStart)
        {
            if (pos >= length)
            {
                indent = -1;
                return;
            }
            pos++;
            line++;
            lineStart = pos;
            Fill();
        }
        while (true)
        {
            SkipSpaces();
            if (pos >= length)
            {
                indent = -1;
                return;
            }
            var c = s[pos];
            if (c == '#') SkipComment();
            if (pos < length && s[pos] != '\n')
            {
                indent = pos - lineStart;
                // Document markers and directives belong to the parser.
                if (indent == 0 && (c == '%' || Marker("---") || Marker("..."))) Decline();
                return;
            }
            if (pos >= length)
            {
                indent = -1;
                return;
            }
            pos++;
            line++;
            lineStart = pos;
            Fill();
        }
    }

    /// <summary>At the start of a line: moves it to the front of the buffer and reads on until the buffer holds all of it.</summary>
    private void Fill()
    {
        while (s.AsSpan(pos, length - pos).IndexOf('\n') < 0 && !atEnd)
        {
            if (pos > 0)
            {
                Array.Copy(s, pos, s, 0, length - pos);
                length -= pos;
                lineStart -= pos;
                pos = 0;
            }
            if (length == s.Length) Array.Resize(ref s, s.Length * 2);
            var read = input.Read(s, length, s.Length - length);
            if (read == 0)
            {
                atEnd = true;
                break;
            }
            if (!Printable(s.AsSpan(length, read))) Decline();
            length += read;
        }
    }

    private bool Marker(string marker) => pos + 3 <= length && s.AsSpan(pos, 3).SequenceEqual(marker) && Blank(pos + 3);

    private void SkipSpaces()
    {
        while (pos < length && s[pos] == ' ') pos++;
    }

    private void SkipComment()
    {
        var end = s.AsSpan(pos, length - pos).IndexOf('\n');
        pos = end < 0 ? length : pos + end;
    }

    private bool AtLineEnd() => pos >= length || s[pos] == '\n' || s[pos] == '#';

    private bool Blank(int at) => at >= length || s[at] is ' ' or '\n';

    private void Depth()
    {
        if (yaml.OpenCount >= MaxDepth) Decline();
    }

    private static void Decline() => throw new DeclinedException();

    private sealed class DeclinedException : Exception
    {
    }
}
