/*
 * Builds the check command, which turns the result of ContentCheck into console output and an exit
 * code. The folder is the one given, or else the one FindContent reaches by climbing the parent
 * folders; when there is neither, the command stops with 1 before checking anything.
 * ContentFolder.Find uses the same search, so a change to it also moves the default there.
 */
using System.CommandLine;
using System.Reflection;
using Cleanroom.Platform;

namespace Cleanroom.Desktop;

/// <summary>"cleanroom check [--content DIR]": reads all content, prints every problem, exits 1 if there is any.</summary>
public static class CheckCommand
{
    public static Command Create()
    {
        var content = new Option<string?>("--content") { Description = "The content folder (default: the nearest \"content\" folder with a build.yaml, from here upwards)" };
        var command = new Command("check", "Load the build list and every scene, template and asset, and report each problem as file:line:column");
        command.Options.Add(content);
        command.SetAction(r => Run(r.GetValue(content)));
        return command;
    }

    private static int Run(string? contentDir)
    {
        var dir = contentDir ?? FindContent();
        if (dir == null)
        {
            Console.Error.WriteLine($"no content folder found from {Environment.CurrentDirectory} upwards; name one with --content DIR");
            return 1;
        }
        var result = ContentCheck.Run(dir, Assemblies());
        foreach (var p in result.Problems) Console.WriteLine(p);
        Console.WriteLine(result.Summary);
        return result.Problems.Count == 0 ? 0 : 1;
    }

    /// <summary>The engine's and the trainer's components and assets.</summary>
    internal static Assembly[] Assemblies() => new[] { typeof(Engine).Assembly, Assembly.Load("Cleanroom.Training") };

    internal static string? FindContent()
    {
        // The whole climb from the working folder comes first and the program's own folder is only
        // the second choice, so content near the user wins. From /a/b the candidates are
        // /a/b/content, /a/content and /content; one without the build list is passed over.
        foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (File.Exists(Path.Combine(candidate, ContentLibrary.BuildListFile))) return candidate;
            }
        }
        return null;
    }
}
