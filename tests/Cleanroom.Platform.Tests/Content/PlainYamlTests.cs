namespace Cleanroom.Platform.Tests.Content;

/// <summary>The quick reader of plain content YAML either reads a text exactly as the YAML parser does, or leaves it to the parser.</summary>
public class PlainYamlTests
{
    [Theory]
    [InlineData(3, 3000)]
    [InlineData(11, 3000)]
    public void Mutated_files_read_quickly_give_the_parser_s_values_and_positions(int seed, int rounds)
    {
        var random = new Random(seed);
        var originals = new[] { ContentRoundTripTests.Room, ContentRoundTripTests.Vial, Commented };
        Assert.True(Agrees(Commented));
        var quick = 0;
        for (var i = 0; i < rounds; i++)
        {
            var text = originals[i % originals.Length];
            for (var m = random.Next(0, 4); m > 0; m--) text = ContentFuzzTests.Mutate(text, random);
            if (Agrees(text)) quick++;
        }
        // The quick reader takes a good part of them, so the comparison is not empty.
        Assert.True(quick > rounds / 10, $"{quick} read quickly");
    }

    [Fact]
    public void The_repository_content_is_read_quickly_and_as_the_parser_reads_it()
    {
        // What the engine loads; walkthroughs are scripts for the runner and may use anchors for lists they repeat.
        var walkthroughs = Path.Combine(ContentFolder.Repository(), "walkthroughs") + Path.DirectorySeparatorChar;
        var files = Directory.EnumerateFiles(ContentFolder.Repository(), "*.yaml", SearchOption.AllDirectories)
            .Where(f => !f.StartsWith(walkthroughs, StringComparison.Ordinal)).ToArray();
        Assert.NotEmpty(files);
        var declined = files.Where(f => !Agrees(File.ReadAllText(f))).Select(Path.GetFileName).ToArray();
        Assert.Empty(declined);
    }

    [Theory]
    [InlineData("a: &x 1\nb: *x\n")]
    [InlineData("a: !tag 1\n")]
    [InlineData("a: |\n  text\n")]
    [InlineData("a: >\n  text\n")]
    [InlineData("a: \"say \\\"hi\\\"\"\n")]
    [InlineData("a: 'it''s'\n")]
    [InlineData("a: one\n  two\n")]
    [InlineData("a: [1,\n  2]\n")]
    [InlineData("a:\n- 1\n")]
    [InlineData("a:\n")]
    [InlineData("---\na: 1\n")]
    [InlineData("a: 1\n---\nb: 2\n")]
    [InlineData("a: 1\na: 2\n")]
    [InlineData("? a\n: 1\n")]
    [InlineData("a:\tb\n")]
    [InlineData("a: 1\r\n")]
    [InlineData("  a: 1\n")]
    [InlineData("a: b: c\n")]
    public void What_is_not_plain_content_is_left_to_the_parser(string text)
    {
        Assert.Null(PlainYaml.TryRead(text));
    }

    private const string Commented = """
        # A room with comments, quotes and flow values.
        nodes:
          - name: "Room A"   # quoted
            tag: 'Floor'
            position: [1, -2.5, 3e2]

            components:
              - Marker
              - type: Gadget
                label: hello, world - a:b
                limit: -3 # not a key
                words: [a, "b c", 'd']
                onFire:
                  - { target: /Room A, component: Gadget, method: Fire }
                  - {}
                  - []
                partner: /Room A:Gadget
            children:
                  - name: Indented further
                    layer: 2
        """;

    /// <summary>True when the quick reader took the text; then it read it as the parser does.</summary>
    private static bool Agrees(string text)
    {
        var plain = PlainYaml.TryRead(text);
        if (plain == null) return false;
        var parsed = YamlText.Read(new NestingLimit(new StringReader(text)));
        Assert.Equal(parsed.Documents, plain.Documents);
        Assert.Equal(parsed.Events(), plain.Events());
        // Read a few characters at a time, as a large file is: lines move to the front of the buffer, which grows for a long one.
        var small = PlainYaml.TryRead(new StringReader(text), buffer: 8);
        Assert.NotNull(small);
        Assert.Equal(parsed.Events(), small.Events());
        return true;
    }
}
