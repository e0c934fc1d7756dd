/*
 * Times a whole child process, from launching dotnet to its exit, so the runtime's own start and
 * the shutdown count too. Setup resolves the program, the content folder and a scratch folder
 * beforehand, and the timed method only builds the command line, runs it and checks the exit code.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;

namespace Cleanroom.Bench;

/// <summary>
/// Start-up to the first drawn frame: the real program, started with the repository's content, takes
/// a screenshot of its first frame and exits. Needs a display (xvfb-run -a).
/// </summary>
[MedianColumn]
public class StartupBenchmarks
{
    private string program = "";
    private string content = "";
    private string scratch = "";

    [GlobalSetup]
    public void Setup()
    {
        program = Path.Combine(AppContext.BaseDirectory, "cleanroom.dll");
        if (!File.Exists(program)) throw new InvalidOperationException($"the program is not built next to the benchmarks: {program}");
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "content", "build.yaml")))
            {
                content = Path.Combine(dir.FullName, "content");
                break;
            }
        }
        if (content.Length == 0) throw new InvalidOperationException("the repository's content folder was not found");
        // The name is fixed, so every launch shares one data folder instead of starting with a new
        // one.
        scratch = Path.Combine(Path.GetTempPath(), "cleanroom-startup-bench");
        Directory.CreateDirectory(scratch);
    }

    [Benchmark]
    public int ToFirstFrame()
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // ArgumentList quotes each entry itself, so paths with spaces arrive whole. A time of 0
        // asks for the earliest picture.
        foreach (var a in new[] { program, "--content", content, "--data-dir", scratch, "--screenshot", Path.Combine(scratch, "first.png"), "--at", "0" })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        process.StandardOutput.ReadToEnd();
        process.StandardError.ReadToEnd();
        process.WaitForExit();
        // A failed start throws, as a quick crash would otherwise count as a fast start-up.
        if (process.ExitCode != 0) throw new InvalidOperationException($"the program exited with {process.ExitCode}");
        return process.ExitCode;
    }
}
