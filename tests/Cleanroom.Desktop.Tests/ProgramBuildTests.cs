using System.Diagnostics;
using System.Text.Json;

namespace Cleanroom.Desktop.Tests;

public sealed class ProgramBuildTests
{
    private static Dictionary<string, string> Properties(params string[] extra)
    {
        var project = Path.Combine(Path.GetDirectoryName(TrainingWindowTests.RepositoryContent())!, "src", "Cleanroom.Desktop", "Cleanroom.Desktop.csproj");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "msbuild", project, "-getProperty:Configuration", "-getProperty:PublishReadyToRun", "-getProperty:RunArguments" }.Concat(extra))
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, output + process.StandardError.ReadToEnd());
        using var json = JsonDocument.Parse(output);
        return json.RootElement.GetProperty("Properties").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString() ?? "");
    }

    [Fact]
    public void The_programs_own_run_command_runs_a_ReadyToRun_Release_build()
    {
        var plain = Properties();
        Assert.Equal("Release", plain["Configuration"]);
        Assert.Equal("true", plain["PublishReadyToRun"]);
        Assert.Contains(Path.Combine("bin", "ReadyToRun", "cleanroom.dll"), plain["RunArguments"]);
    }

    [Fact]
    public void A_named_configuration_is_built_as_named()
    {
        var debug = Properties("-p:Configuration=Debug");
        Assert.Equal("Debug", debug["Configuration"]);
        Assert.Equal("", debug["PublishReadyToRun"]);
        Assert.DoesNotContain("ReadyToRun", debug["RunArguments"]);
    }
}
