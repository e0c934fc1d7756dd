/*
 * Loads each clip through the content library, as the program's own assets are loaded, and checks
 * its length, its size and that its picture really changes.
 */
using Cleanroom.Narration;
using Cleanroom.Platform;
using Cleanroom.Platform.Video;

namespace Cleanroom.Training.Tests.Scenes;

/// <summary>The hand-washing videos of the content, as tools/video/make-washing-videos.sh makes them.</summary>
public sealed class WashingVideoTests
{
    [Theory]
    [InlineData("palm-left")]
    [InlineData("palm-right")]
    [InlineData("back-left")]
    [InlineData("back-right")]
    public void Each_washing_video_plays_three_seconds_of_frames_of_one_size(string name)
    {
        var library = new ContentLibrary(RepositoryContent.Dir, [typeof(Engine).Assembly, typeof(ChapterController).Assembly]);
        var clip = Assert.IsType<VideoClip>(library.LoadAsset($"videos/{name}.yaml"));

        Assert.Null(clip.Problem());
        Assert.Equal(3.0, clip.length, 6);
        Assert.Equal((356, 200), (clip.width, clip.height));
        // Counts different pictures, not frames, so a still image repeated for three seconds
        // fails.
        Assert.True(clip.frames.Select(f => f!.Pixels).Distinct(new Same()).Count() > clip.frameCount / 2, "the hands hardly move");
    }

    /// <summary>
    /// Compares pixels by content, since arrays otherwise compare by reference and every frame
    /// would count as different. The length serves as hash because equal arrays have equal lengths;
    /// frames of one size then all go through Equals.
    /// </summary>
    private sealed class Same : IEqualityComparer<byte[]>
    {
        public bool Equals(byte[]? a, byte[]? b) => a.AsSpan().SequenceEqual(b);

        public int GetHashCode(byte[] a) => a.Length;
    }
}
