using System.Diagnostics;

namespace Cleanroom.Desktop.Tests;

/// <summary>Starts the real program (the built cleanroom.dll) as its own process and collects what it prints.</summary>
public static class ProgramRunner
{
    public sealed record Result(int ExitCode, string Output, string Errors)
    {
        public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Output}\n--- stderr\n{Errors}";
    }

    // A safety net so that a hung program fails the test instead of hanging the run.
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    public static string ProgramPath
    {
        get
        {
            var here = Path.Combine(AppContext.BaseDirectory, "cleanroom.dll");
            if (File.Exists(Path.Combine(AppContext.BaseDirectory, "cleanroom.runtimeconfig.json"))) return here;
            throw new InvalidOperationException($"the program is not built next to the tests ({here})");
        }
    }

    public static string TestContent(string name) => Path.Combine(AppContext.BaseDirectory, "TestContent", name);

    public static Result Run(params string[] args) => RunWith(null, args);

    /// <summary>With changes to the environment (a null value removes the variable).</summary>
    public static Result RunWith(IReadOnlyDictionary<string, string?>? environment, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value == null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        }
        start.ArgumentList.Add(ProgramPath);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("the program did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Limit))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the program did not finish within {Limit.TotalSeconds} s: cleanroom {string.Join(' ', args)}");
        }
        return new Result(process.ExitCode, output.Result, errors.Result);
    }

    /// <summary>A fresh folder under the temporary folder, for a run's data or screenshots.</summary>
    public static string TempFolder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "cleanroom-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }
}
