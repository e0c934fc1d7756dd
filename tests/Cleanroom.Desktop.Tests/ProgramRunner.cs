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

    /// <summary>Runs the program and sends it a signal ("TERM", "INT") once it has printed a line holding <paramref name="cue"/>.</summary>
    public static Result RunAndSignal(string signal, string cue, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(ProgramPath);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("the program did not start");
        var output = new System.Text.StringBuilder();
        var errors = new System.Text.StringBuilder();
        var signalled = 0;
        void Line(System.Text.StringBuilder into, string? line)
        {
            if (line == null) return;
            lock (into) into.AppendLine(line);
            if (line.Contains(cue, StringComparison.Ordinal) && Interlocked.Exchange(ref signalled, 1) == 0)
                using (var kill = Process.Start("kill", ["-s", signal, process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();
        }
        process.OutputDataReceived += (_, e) => Line(output, e.Data);
        process.ErrorDataReceived += (_, e) => Line(errors, e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(Limit))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the program did not finish within {Limit.TotalSeconds} s: cleanroom {string.Join(' ', args)}");
        }
        process.WaitForExit(); // the last lines
        return new Result(process.ExitCode, output.ToString(), errors.ToString());
    }

    /// <summary>A fresh folder under the temporary folder, for a run's data or screenshots.</summary>
    public static string TempFolder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "cleanroom-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }
}
