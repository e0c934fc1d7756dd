using System.Diagnostics;
using BenchmarkDotNet.Attributes;

namespace Cleanroom.Bench;

/// <summary>
/// What a user waits for, by the kind of build the program runs from: its window up to the first
/// drawn frame (then it exits), and the DoorDisinfection walkthrough headless, each as its own
/// process started from outside. Debug and Release are the plain builds; ReadyToRun is the copy
/// the README's run command (dotnet run with no configuration) builds and starts. The set-up
/// builds all three. Needs a display for the window (xvfb-run -a).
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 8)]
[MedianColumn]
public class BuildKindBenchmarks
{
    private string program = "";
    private string content = "";
    private string scratch = "";

    [Params("Debug", "Release", "ReadyToRun")]
    public string Build { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        var root = "";
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null && root.Length == 0; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "content", "build.yaml"))) root = dir.FullName;
        if (root.Length == 0) throw new InvalidOperationException("the repository was not found");
        content = Path.Combine(root, "content");
        var project = Path.Combine(root, "src", "Cleanroom.Desktop");
        // The README's command builds with no configuration named; the plain builds name theirs.
        Run("dotnet", Build == "ReadyToRun" ? ["build", project] : ["build", project, "-c", Build]);
        program = Build == "ReadyToRun"
            ? Path.Combine(project, "bin", "ReadyToRun", "cleanroom.dll")
            : Path.Combine(project, "bin", Build, "net10.0", "cleanroom.dll");
        if (!File.Exists(program)) throw new InvalidOperationException($"the build left no {program}");
        scratch = Path.Combine(Path.GetTempPath(), "cleanroom-build-kind-bench");
        Directory.CreateDirectory(scratch);
    }

    [Benchmark]
    public int WindowToFirstFrame() =>
        Run("dotnet", [program, "--content", content, "--data-dir", scratch, "--screenshot", Path.Combine(scratch, "first.png"), "--at", "0"]);

    [Benchmark]
    public int Walkthrough() =>
        Run("dotnet", [program, "autoplay", "DoorDisinfection", "--content", content, "--data-dir", scratch]);

    private static int Run(string file, string[] args)
    {
        var start = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"{file} {string.Join(' ', args)} exited with {process.ExitCode}\n{output.Result}\n{errors.Result}");
        return process.ExitCode;
    }
}
