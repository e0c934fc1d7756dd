/*
 * Damages a good scene file at random, thousands of times, and checks that reading it either works
 * or gives well-formed problems. Each round applies one to three mutations to the original text,
 * parses it, and hands it to a content reader if the syntax holds. An exception anywhere in this
 * path fails the test. Final counts make sure that both outcomes happened often enough to mean
 * something.
 */
using System.Text;
using System.Text.RegularExpressions;

namespace Cleanroom.Platform.Tests.Content;

public class ContentFuzzTests
{
    /// <summary>
    /// The form is path with extension, line, column and then a message, as in
    /// "scenes/Room.yaml:5:12: a layer".
    /// </summary>
    private static readonly Regex Problem = new(@"^[^:\s]+\.\w+:\d+:\d+: \S", RegexOptions.Compiled);

    /// <summary>
    /// Fixed seeds repeat the same mutations on each run, so a failure can be reproduced.
    /// </summary>
    [Theory]
    [InlineData(1, 3000)]
    [InlineData(7, 1000)]
    public void Mutated_scene_files_load_or_report_problems_but_never_throw(int seed, int rounds)
    {
        using var folder = ContentRoundTripTests.Folder();
        var library = folder.Library();
        var random = new Random(seed);
        var original = ContentRoundTripTests.Room;
        var (loaded, refused) = (0, 0);

        for (var i = 0; i < rounds; i++)
        {
            // Starts again from the undamaged text, so that damage does not pile up until no round
            // could load.
            var text = original;
            var mutations = random.Next(1, 4);
            for (var m = 0; m < mutations; m++) text = Mutate(text, random);

            // A new reader for each round, because its problem list is read afterwards and must
            // hold this round's problems alone.
            var reader = new ContentReader(library);
            var file = ContentFile.Parse("scenes/Room.yaml", text);
            // A syntax error is the round's single problem. Otherwise the null is replaced in the
            // branch below before it is used.
            var problems = file.Syntax != null ? new[] { file.Syntax } : (IReadOnlyList<ContentProblem>)null!;
            if (file.Syntax == null)
            {
                reader.ReadScene(file);
                problems = reader.Problems;
            }

            if (problems.Count == 0) loaded++;
            else refused++;
            foreach (var p in problems) Assert.Matches(Problem, p.ToString());
        }

        // Both outcomes occur, so the mutations neither always break nor never touch the file.
        Assert.True(loaded > rounds / 50, $"{loaded} loaded");
        // For 3000 rounds this asks for more than 1500 refused, beside more than 60 loaded.
        Assert.True(refused > rounds / 2, $"{refused} refused");
    }

    /// <summary>
    /// Applies one of seven mutations, each equally likely. Some can leave the text as it was, and
    /// an empty text is accepted, since a cut may already have produced one.
    /// </summary>
    internal static string Mutate(string text, Random random)
    {
        var lines = text.Split('\n').ToList();
        var at = random.Next(lines.Count);
        switch (random.Next(7))
        {
            case 0:
                lines.RemoveAt(at);
                break;
            case 1:
                {
                    // Swap the values of two "key: value" lines.
                    var other = random.Next(lines.Count);
                    var a = lines[at].IndexOf(": ", StringComparison.Ordinal);
                    var b = lines[other].IndexOf(": ", StringComparison.Ordinal);
                    // A line without a value, such as "nodes:", has nothing to swap, so the text
                    // stays unchanged.
                    if (a < 0 || b < 0) break;
                    var va = lines[at][(a + 2)..];
                    var vb = lines[other][(b + 2)..];
                    lines[at] = lines[at][..(a + 2)] + vb;
                    lines[other] = lines[other][..(b + 2)] + va;
                    break;
                }
            case 2:
                {
                    var garbage = new StringBuilder();
                    const string alphabet = "{}[]:,-#&*!|>'\"%@`?~\t\\/ \u0000\u0001\u00ff\u2028é";
                    for (var n = random.Next(1, 6); n > 0; n--) garbage.Append(alphabet[random.Next(alphabet.Length)]);
                    var line = lines[at];
                    // The extra 1 lets the garbage also land after the last character, and makes
                    // an empty line valid.
                    lines[at] = line.Insert(random.Next(line.Length + 1), garbage.ToString());
                    break;
                }
            case 3:
                // Repeating a line can give a mapping the same key twice.
                lines.Insert(at, lines[at]);
                break;
            case 4:
                lines[at] = random.Next(2) == 0 ? "  " + lines[at] : lines[at].TrimStart();
                break;
            case 5:
                // Returns at once because it cuts the whole text, perhaps in the middle of a line,
                // and the line list no longer applies.
                return text[..random.Next(text.Length)];
            default:
                {
                    var line = lines[at];
                    if (line.Length == 0) break;
                    var c = random.Next(line.Length);
                    // Puts in a printable ASCII character, 32 to 126.
                    lines[at] = line[..c] + (char)random.Next(32, 127) + line[(c + 1)..];
                    break;
                }
        }
        return string.Join('\n', lines);
    }
}
