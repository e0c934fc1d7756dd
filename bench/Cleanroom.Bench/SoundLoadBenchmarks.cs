/*
 * Times loading each .ogg file under the audio folder of the repository's content. Setup finds
 * that folder and fixes the list of files once, so the timed method does nothing but load clips
 * and add up their lengths.
 */
using BenchmarkDotNet.Attributes;
using Cleanroom.Platform;
using Cleanroom.Platform.Audio;

namespace Cleanroom.Bench;

/// <summary>Loading every Ogg Vorbis sound of the repository's content as a scene load does: the clip's format and length, no samples.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class SoundLoadBenchmarks
{
    private string[] files = [];
    private readonly Log log = new();

    [GlobalSetup]
    public void Setup()
    {
        var content = "";
        // Climbs from the program's folder and stops at the nearest parent that holds
        // content/build.yaml.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null && content.Length == 0; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "content", "build.yaml"))) content = Path.Combine(dir.FullName, "content");
        if (content.Length == 0) throw new InvalidOperationException("the repository's content folder was not found");
        files = Directory.GetFiles(Path.Combine(content, "audio"), "*.ogg", SearchOption.AllDirectories);
        // GetFiles promises no order; sorting gives each run the same sequence.
        Array.Sort(files, StringComparer.Ordinal);
        if (files.Length == 0) throw new InvalidOperationException("no Ogg files in the content");
    }

    [Benchmark]
    public float LoadAllOgg()
    {
        // The sum is returned so that the loads have a result that is used.
        var total = 0f;
        foreach (var f in files) total += AudioClip.Load(f, f, log).length;
        return total;
    }
}
