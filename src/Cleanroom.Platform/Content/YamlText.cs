using YamlDotNet.Core;
using YamlDotNet.Core.Events;

namespace Cleanroom.Platform;

/// <summary>
/// A YAML text kept as the parser's events, in one flat list with their positions. Each list and
/// mapping knows where its events end, so values are visited in place, without a tree of objects.
/// An alias stands for the value its anchor names (an anchor defined later in the document too);
/// two equal keys in one mapping are a syntax problem, as is an alias whose anchor does not exist.
/// </summary>
internal sealed class YamlText
{
    private const int ChunkBits = 12;
    private const int ChunkSize = 1 << ChunkBits;

    // Chunks rather than one growing array: a large file's events are never copied as they grow.
    private readonly List<Entry[]> chunks = new();
    private readonly List<int> documents = new();

    // Tags are rare in content; they only tell keys apart.
    private Dictionary<int, string>? tags;
    private int count;

    internal YamlText()
    {
    }

    /// <summary>The documents of the text, in order.</summary>
    public int Documents => documents.Count;

    /// <summary>The root value of a document.</summary>
    public YamlValue Root(int document) => Value(documents[document]);

    /// <summary>Reads a text: plain content quickly, anything else through <see cref="NestingLimit"/> and the YAML parser.</summary>
    public static YamlText Read(string text, out NestingLimit? parser)
    {
        parser = null;
        var plain = PlainYaml.TryRead(text);
        if (plain != null) return plain;
        parser = new NestingLimit(new StringReader(text));
        return Read(parser);
    }

    /// <summary>Reads every document of the text; a syntax problem throws the parser's <see cref="YamlException"/>.</summary>
    public static YamlText Read(IParser parser)
    {
        var text = new YamlText();
        text.Load(parser);
        return text;
    }

    internal ref Entry At(int index) => ref chunks[index >> ChunkBits][index & (ChunkSize - 1)];

    /// <summary>The value at an index: the anchored value when the event there is an alias.</summary>
    internal YamlValue Value(int index)
    {
        ref var e = ref At(index);
        return new YamlValue(this, e.Kind == YamlKind.Alias ? e.Count : index);
    }

    private int Add(YamlKind kind, string? value, string? tag, ScalarStyle style, long line, long column)
    {
        if ((count & (ChunkSize - 1)) == 0 && count >> ChunkBits == chunks.Count) chunks.Add(new Entry[ChunkSize]);
        var index = count++;
        ref var e = ref At(index);
        e.Kind = kind;
        e.Value = value;
        if (tag != null) (tags ??= new())[index] = tag;
        e.Style = style;
        e.Line = (int)Math.Min(line, int.MaxValue);
        e.Column = (int)Math.Min(column, int.MaxValue);
        e.Next = index + 1;
        return index;
    }

    // ---- building, from the parser's events or from the plain reader ---------------------

    private readonly List<int> open = new();

    // The keys of the open mappings, each mapping's after those of the mappings around it.
    private readonly List<int> keys = new();
    private readonly List<int> firstKey = new();

    internal void BeginDocument() => documents.Add(count);

    /// <summary>Lists and mappings open around the value being read.</summary>
    internal int OpenCount => open.Count;

    /// <summary>Every event read, for comparing two readings of one text.</summary>
    internal IEnumerable<(Entry Event, string? Tag)> Events()
    {
        for (var i = 0; i < count; i++) yield return (At(i), Tag(i));
    }

    internal int AddScalar(string value, string? tag, ScalarStyle style, long line, long column)
    {
        var added = Add(YamlKind.Scalar, value, tag, style, line, column);
        Child(added);
        Completed();
        return added;
    }

    internal int Open(YamlKind kind, string? tag, long line, long column)
    {
        var added = Add(kind, null, tag, ScalarStyle.Any, line, column);
        Child(added);
        open.Add(added);
        firstKey.Add(keys.Count);
        return added;
    }

    internal void Close()
    {
        var closed = open[^1];
        open.RemoveAt(open.Count - 1);
        keys.RemoveRange(firstKey[^1], keys.Count - firstKey[^1]);
        firstKey.RemoveAt(firstKey.Count - 1);
        At(closed).Next = count;
        Completed();
    }

    /// <summary>Reads every document of the parser's events into this text.</summary>
    private void Load(IParser parser)
    {
        Dictionary<string, int>? anchors = null;
        List<(int Entry, string Anchor)>? forward = null;
        while (parser.MoveNext())
        {
            var current = parser.Current!;
            var start = current.Start;
            switch (current)
            {
                case Scalar s:
                    Anchor(s.Anchor, AddScalar(s.Value, Tag(s.Tag), s.Style, start.Line, start.Column), ref anchors);
                    break;
                case SequenceStart s:
                    Anchor(s.Anchor, Open(YamlKind.Sequence, Tag(s.Tag), start.Line, start.Column), ref anchors);
                    break;
                case MappingStart m:
                    Anchor(m.Anchor, Open(YamlKind.Mapping, Tag(m.Tag), start.Line, start.Column), ref anchors);
                    break;
                case SequenceEnd or MappingEnd:
                    Close();
                    break;
                case AnchorAlias alias:
                    var added = Add(YamlKind.Alias, null, null, ScalarStyle.Any, start.Line, start.Column);
                    if (anchors != null && anchors.TryGetValue(alias.Value.Value, out var target)) At(added).Count = target;
                    else (forward ??= new()).Add((added, alias.Value.Value));
                    Child(added);
                    Completed();
                    break;
                case DocumentStart:
                    BeginDocument();
                    break;
                case DocumentEnd:
                    Resolve(forward, anchors);
                    forward = null;
                    anchors = null;
                    break;
            }
        }
    }

    private static string? Tag(TagName tag) => tag.IsEmpty ? null : tag.Value;

    private static void Anchor(AnchorName anchor, int index, ref Dictionary<string, int>? anchors)
    {
        if (anchor.IsEmpty) return;
        // A later anchor of the same name serves the aliases after it.
        (anchors ??= new(StringComparer.Ordinal))[anchor.Value] = index;
    }

    /// <summary>Aliases read before their anchor take the last value of that name in the document.</summary>
    private void Resolve(List<(int Entry, string Anchor)>? forward, Dictionary<string, int>? anchors)
    {
        if (forward == null) return;
        foreach (var (entry, anchor) in forward)
        {
            if (anchors == null || !anchors.TryGetValue(anchor, out var target))
                throw new AnchorNotFoundException(Mark.Empty, Mark.Empty, $"The anchor '{anchor}' does not exists");
            At(entry).Count = target;
        }
    }

    /// <summary>A value starts inside the innermost open list or mapping; in a mapping, every other one is a key.</summary>
    private void Child(int child)
    {
        if (open.Count == 0) return;
        ref var parent = ref At(open[^1]);
        if (parent.Kind == YamlKind.Mapping && (parent.Count & 1) == 0) keys.Add(child);
        parent.Count++;
    }

    /// <summary>A value is complete; when it ends a key and value pair, the key must be new in its mapping.</summary>
    private void Completed()
    {
        if (open.Count == 0) return;
        ref var m = ref At(open[^1]);
        if (m.Kind != YamlKind.Mapping || (m.Count & 1) != 0) return;
        var last = keys[^1];
        for (var p = firstKey[^1]; p < keys.Count - 1; p++)
        {
            if (!Same(keys[p], last, 0)) continue;
            var at = new Mark(0, At(last).Line, At(last).Column);
            throw new YamlException(at, at, $"Duplicate key {Describe(last, 0)}");
        }
    }

    /// <summary>Keys are equal when their tags and contents are, as the text's meaning has it.</summary>
    private bool Same(int a, int b, int depth)
    {
        if (depth > NestingLimit.MaxDepth) return false;
        a = Target(a);
        b = Target(b);
        if (a == b) return true;
        ref var x = ref At(a);
        ref var y = ref At(b);
        if (x.Kind != y.Kind || Tag(a) != Tag(b) || x.Count != y.Count) return false;
        if (x.Kind == YamlKind.Scalar) return x.Value == y.Value;
        for (int i = a + 1, j = b + 1; i < x.Next; i = At(i).Next, j = At(j).Next)
            if (!Same(i, j, depth + 1)) return false;
        return true;
    }

    private string? Tag(int index) => tags != null && tags.TryGetValue(index, out var tag) ? tag : null;

    private int Target(int index)
    {
        ref var e = ref At(index);
        return e.Kind == YamlKind.Alias ? e.Count : index;
    }

    private string Describe(int index, int depth)
    {
        index = Target(index);
        ref var e = ref At(index);
        if (e.Kind == YamlKind.Scalar) return e.Value ?? "";
        if (depth > 8) return "…";
        var parts = new List<string>();
        var key = (string?)null;
        for (var i = index + 1; i < e.Next; i = At(i).Next)
        {
            var text = Describe(i, depth + 1);
            if (e.Kind == YamlKind.Sequence) parts.Add(text);
            else if (key == null) key = text;
            else
            {
                parts.Add($"{{ {key}, {text} }}");
                key = null;
            }
        }
        return e.Kind == YamlKind.Sequence ? $"[ {string.Join(", ", parts)} ]" : $"{{ {string.Join(", ", parts)} }}";
    }

    /// <summary>One event, in 24 bytes: a large file has millions of them.</summary>
    internal record struct Entry
    {
        private const int ColumnBits = 26;
        private const int ColumnMask = (1 << ColumnBits) - 1;

        public string? Value;

        /// <summary>The index after this value's events.</summary>
        public int Next;

        /// <summary>Items of a list, keys and values of a mapping; for an alias, the index of its anchored value.</summary>
        public int Count;

        public int Line;

        // The column, with the kind and the scalar style in the bits above it.
        private int packed;

        public int Column
        {
            readonly get => packed & ColumnMask;
            set => packed = (packed & ~ColumnMask) | Math.Min(value, ColumnMask);
        }

        public YamlKind Kind
        {
            readonly get => (YamlKind)((packed >> ColumnBits) & 3);
            set => packed = (packed & ~(3 << ColumnBits)) | ((int)value << ColumnBits);
        }

        public ScalarStyle Style
        {
            readonly get => (ScalarStyle)((packed >> (ColumnBits + 2)) & 7);
            set => packed = (packed & ~(7 << (ColumnBits + 2))) | (((int)value & 7) << (ColumnBits + 2));
        }
    }
}

internal enum YamlKind : byte
{
    Scalar,
    Sequence,
    Mapping,
    Alias,
}

/// <summary>One value of a <see cref="YamlText"/>: a scalar, a list or a mapping, with where it starts.</summary>
internal readonly struct YamlValue
{
    private readonly YamlText text;
    private readonly int index;

    internal YamlValue(YamlText text, int index)
    {
        this.text = text;
        this.index = index;
    }

    public YamlKind Kind => text.At(index).Kind;

    public bool IsScalar => Kind == YamlKind.Scalar;

    public bool IsSequence => Kind == YamlKind.Sequence;

    public bool IsMapping => Kind == YamlKind.Mapping;

    /// <summary>The text of a scalar; null for a list or a mapping.</summary>
    public string? Value => text.At(index).Value;

    public ScalarStyle Style => text.At(index).Style;

    public Mark Start
    {
        get
        {
            ref var e = ref text.At(index);
            return new Mark(0, e.Line, e.Column);
        }
    }

    /// <summary>Items of a list; pairs of a mapping.</summary>
    public int Count => Kind switch
    {
        YamlKind.Sequence => text.At(index).Count,
        YamlKind.Mapping => text.At(index).Count / 2,
        _ => 0,
    };

    /// <summary>The items of a list (none for anything else).</summary>
    public Items Children => new(text, index, IsSequence);

    /// <summary>The keys and values of a mapping (none for anything else).</summary>
    public Pairs Entries => new(text, index, IsMapping);

    /// <summary>The value of a plain key in a mapping.</summary>
    public bool TryGet(string key, out YamlValue value)
    {
        foreach (var (k, v) in Entries)
        {
            if (k.IsScalar && k.Value == key)
            {
                value = v;
                return true;
            }
        }
        value = default;
        return false;
    }

    public readonly struct Items
    {
        private readonly YamlText text;
        private readonly int index;
        private readonly bool any;

        public Items(YamlText text, int index, bool any)
        {
            this.text = text;
            this.index = index;
            this.any = any;
        }

        public int Count => any ? text.At(index).Count : 0;

        public YamlValue this[int i]
        {
            get
            {
                var at = index + 1;
                for (var n = 0; n < i; n++) at = text.At(at).Next;
                return text.Value(at);
            }
        }

        public Enumerator GetEnumerator() => new(text, index, any);

        public struct Enumerator
        {
            private readonly YamlText text;
            private readonly int end;
            private int next;
            private int current;

            public Enumerator(YamlText text, int index, bool any)
            {
                this.text = text;
                next = index + 1;
                end = any ? text.At(index).Next : next;
                current = -1;
            }

            public readonly YamlValue Current => text.Value(current);

            public bool MoveNext()
            {
                if (next >= end) return false;
                current = next;
                next = text.At(current).Next;
                return true;
            }
        }
    }

    public readonly struct Pairs
    {
        private readonly YamlText text;
        private readonly int index;
        private readonly bool any;

        public Pairs(YamlText text, int index, bool any)
        {
            this.text = text;
            this.index = index;
            this.any = any;
        }

        public Enumerator GetEnumerator() => new(text, index, any);

        public struct Enumerator
        {
            private readonly YamlText text;
            private readonly int end;
            private int next;
            private int key;
            private int value;

            public Enumerator(YamlText text, int index, bool any)
            {
                this.text = text;
                next = index + 1;
                end = any ? text.At(index).Next : next;
                key = value = -1;
            }

            public readonly (YamlValue Key, YamlValue Value) Current => (text.Value(key), text.Value(value));

            public bool MoveNext()
            {
                if (next >= end) return false;
                key = next;
                value = text.At(key).Next;
                next = text.At(value).Next;
                return true;
            }
        }
    }
}

/// <summary>
/// Every YAML text the program reads goes through this parser: lists and mappings nested deeper
/// than anything authored are refused at the place they go too deep, before any reader
/// recurses into them. A tab in the indentation is reported where the tab is.
/// </summary>
internal sealed class NestingLimit : IParser
{
    public const int MaxDepth = 256;

    /// <summary>What is said when the parser gives up without a message of its own (see <see cref="GaveUp"/>).</summary>
    public const string Unreadable = "the text cannot be read as YAML from here on (an unclosed bracket or quote?)";

    private readonly IParser inner;
    private readonly Scanner scanner;
    private int depth;

    public NestingLimit(TextReader input)
    {
        scanner = new Scanner(input, skipComments: true);
        inner = new Parser(scanner);
    }

    public ParsingEvent? Current => inner.Current;

    public bool MoveNext()
    {
        if (!inner.MoveNext()) return false;
        switch (inner.Current)
        {
            case SequenceStart or MappingStart:
                if (++depth > MaxDepth)
                {
                    var e = inner.Current!;
                    throw new YamlException(e.Start, e.End, $"lists and mappings are nested more than {MaxDepth} levels deep");
                }
                break;
            case SequenceEnd or MappingEnd:
                depth--;
                break;
        }
        return true;
    }

    /// <summary>The parser gives up on some malformed input with an exception of its own state, without a position; its last event has one.</summary>
    public static bool GaveUp(Exception ex) => ex is InvalidOperationException or ArgumentException or FormatException or OverflowException;

    /// <summary>Where a syntax problem is: the scanner's own place for a tab in the indentation, which the parser reports elsewhere.</summary>
    public Mark Where(YamlException ex) =>
        ex.Message.Contains(" tab ", StringComparison.Ordinal) ? scanner.CurrentPosition : ex.Start;
}
