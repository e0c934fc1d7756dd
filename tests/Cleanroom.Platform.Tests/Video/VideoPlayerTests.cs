/*
 * Plays small in-memory clips on a headless loop of 10 ms frames and checks which picture is up at
 * a given moment. Each frame's red channel holds its number, so a test reads the first byte of the
 * player's texture to learn the frame shown. Screen builds the usual panel, and each test then
 * advances the loop before it looks, because playback moves with the loop's clock. Clips that
 * cannot play are covered through the logged warning, and clips loaded from content files through
 * a temporary folder and the content check.
 */
using Cleanroom.Platform.Rendering;
using Cleanroom.Platform.Tests.Content;
using Cleanroom.Platform.UI;
using Cleanroom.Platform.Video;

namespace Cleanroom.Platform.Tests.Video;

public class VideoPlayerTests
{
    /// <summary>A 2 × 1 frame whose red channel is its number.</summary>
    private static Texture2D Frame(int number) => new(2, 1, [(byte)number, 0, 0, 255, (byte)number, 0, 0, 255]) { Name = $"frame{number}" };

    /// <summary>Four frames at 10 frames per second: 0.4 s long.</summary>
    private static VideoClip Clip(float frameRate = 10) => new() { Name = "wash", frameRate = frameRate, frames = [Frame(0), Frame(1), Frame(2), Frame(3)] };

    /// <summary>
    /// The clip and flags are set in the configuring callback, so the player has them before a test
    /// runs its first frame. The player is handed out through a variable because Build takes a
    /// lambda and returns no component.
    /// </summary>
    private static (HeadlessLoop Loop, VideoPlayer Player) Screen(VideoClip clip, bool loop = false, bool playOnAwake = true)
    {
        var headless = new HeadlessLoop(0.01f);
        VideoPlayer player = null!;
        headless.Build(s => s.Node("Panel").With<MeshRenderer>().With(out player, p =>
        {
            p.clip = clip;
            p.isLooping = loop;
            p.playOnAwake = playOnAwake;
        }));
        return (headless, player);
    }

    /// <summary>
    /// Reads the red byte of the first pixel, which Frame sets to the frame number. It needs a
    /// texture, so call it only once a frame is showing.
    /// </summary>
    private static int Shown(VideoPlayer player) => player.texture!.Pixels[0];

    /// <summary>
    /// The times fall in the middle of a frame, so clock rounding cannot tip the result: 0.15 s ×
    /// 10 frames per second is 1.5, which shows frame 1. At 0.6 s the 0.4 s clip is over and frame
    /// 3 stays up.
    /// </summary>
    [Theory]
    [InlineData(0.05, 0)]
    [InlineData(0.15, 1)]
    [InlineData(0.35, 3)]
    [InlineData(0.6, 3)]
    public void The_frame_shown_follows_the_game_clock_and_the_last_stays_at_the_end(double at, int expected)
    {
        var (loop, player) = Screen(Clip());
        loop.Advance(at);

        Assert.Equal(expected, Shown(player));
        Assert.Same(player.texture, loop.Get<MeshRenderer>("Panel").material.mainTexture);
        Assert.Equal(at < 0.4, player.isPlaying);
    }

    [Fact]
    public void A_looping_clip_starts_over_and_its_texture_changes_in_place_once_per_new_frame()
    {
        var (loop, player) = Screen(Clip(), loop: true);
        // One frame puts picture 0 up first, so the version taken below already counts that
        // upload.
        loop.Frame();
        var texture = player.texture!;
        var version = texture.Version;

        // 0.45 s is 0.05 s into the second round, so frame 0 is up again. About 45 loop frames
        // pass, yet the texture may change only four times.
        loop.Advance(0.45);
        Assert.Equal(0, Shown(player));
        Assert.True(player.isPlaying);
        Assert.Same(texture, player.texture);
        Assert.Equal(version + 4, texture.Version); // frames 1, 2, 3 and 0 again
    }

    [Fact]
    public void Pause_holds_the_frame_and_time_play_resumes_and_stop_goes_back_to_the_first_frame()
    {
        var (loop, player) = Screen(Clip());
        loop.Advance(0.15);
        player.Pause();
        var time = player.time;
        // Half a second is longer than the whole clip, so a clock that ran on during the pause
        // would end on frame 3.
        loop.Advance(0.5);
        Assert.Equal(1, Shown(player));
        Assert.Equal(time, player.time);
        Assert.False(player.isPlaying);
        Assert.True(player.isPaused);

        player.Play();
        // Playback goes on from about 0.15 s, so 0.1 s more gives 0.25 s and frame 2.
        loop.Advance(0.1);
        Assert.Equal(2, Shown(player));

        player.Stop();
        // No loop frame runs between Stop and this check: the first picture must be back at once.
        Assert.Equal(0, Shown(player));
        Assert.False(player.isPlaying);
        loop.Advance(0.3);
        Assert.Equal(0, Shown(player));
    }

    [Fact]
    public void A_paused_game_pauses_the_video()
    {
        var (loop, player) = Screen(Clip());
        loop.Advance(0.15);
        loop.Engine.Time.TimeScale = 0;
        // Thirty frames would add 0.3 s and reach frame 3 if the player used unscaled time.
        loop.Frames(30);
        Assert.Equal(1, Shown(player));
    }

    [Fact]
    public void An_image_shows_the_frames_as_its_sprite()
    {
        var loop = new HeadlessLoop(0.01f);
        loop.Build(s => s.Node("Canvas").With<Canvas>().Child("Video", v => v.With<RectTransform>().With<Image>().With<VideoPlayer>(p => p.clip = Clip())));
        loop.Advance(0.25);

        var player = loop.Get<VideoPlayer>("Video");
        Assert.Same(player.texture, loop.Get<Image>("Video").sprite!.texture);
        Assert.Equal(2, Shown(player));
    }

    /// <summary>
    /// Messages count frames from 1, so the bad entry at index 1 is reported as frame 2. The last
    /// text stops at the bracket and leaves the rest of the message open.
    /// </summary>
    public static TheoryData<string, VideoClip, string> Malformed => new()
    {
        { "empty", new VideoClip { SourcePath = "videos/empty.yaml" }, "videos/empty.yaml: the video clip has no frames" },
        { "rate", new VideoClip { SourcePath = "videos/rate.yaml", frameRate = 0, frames = [Frame(0)] }, "videos/rate.yaml: the video clip's frameRate is 0" },
        { "gap", new VideoClip { SourcePath = "videos/gap.yaml", frames = [Frame(0), null] }, "videos/gap.yaml: frame 2 of the video clip is missing" },
        { "size", new VideoClip { SourcePath = "videos/size.yaml", frames = [Frame(0), new Texture2D(1, 1, [1, 1, 1, 255])] }, "videos/size.yaml: frame 2 (" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_clip_that_cannot_play_is_reported_once_with_its_file_and_nothing_shows(string _, VideoClip clip, string start)
    {
        var (loop, player) = Screen(clip);
        loop.Advance(0.5);
        // Asking again to play must not log a second warning; Assert.Single fails on none as well
        // as on two.
        player.Play();
        loop.Advance(0.1);

        var warning = Assert.Single(loop.Log.Entries, e => e.Level == LogLevel.Warning);
        Assert.StartsWith(start, warning.Text);
        Assert.Contains("/Panel", warning.Text);
        Assert.Null(player.texture);
        Assert.False(player.isPlaying);
    }

    // 3 × 2 RGBA.
    private const string Png = "iVBORw0KGgoAAAANSUhEUgAAAAMAAAACCAYAAACddGYaAAAAHklEQVQI1wXBAQEAMAjAICIY4RGMaPMdRBKlCjdvfZ7+Ctf9QfnnAAAAAElFTkSuQmCC";

    [Fact]
    public void Content_loads_a_clip_of_numbered_pictures_and_names_a_missing_frame_with_its_file()
    {
        using var folder = new ContentFolder(
                ("build.yaml", "scenes: [Screen]\n"),
                ("videos/wash.yaml", "type: VideoClip\nframeRate: 5\nframes:\n  - videos/wash/0001.png\n  - videos/wash/0002.png\n"),
                ("videos/broken.yaml", "type: VideoClip\nframeRate: 5\nframes:\n  - videos/wash/0001.png\n  - videos/wash/0009.png\n"),
                ("scenes/Screen.yaml", "nodes:\n  - name: Panel\n    components: [MeshRenderer, { type: VideoPlayer, clip: videos/wash.yaml, isLooping: true }]\n"))
            .WriteBytes("videos/wash/0001.png", Convert.FromBase64String(Png))
            .WriteBytes("videos/wash/0002.png", Convert.FromBase64String(Png));
        var loop = folder.Loop().Load("Screen");
        loop.Frames(3);

        var player = loop.Get<VideoPlayer>("Panel");
        Assert.Equal(2, player.clip!.frameCount);
        // Two frames at 5 per second last 0.4 s.
        Assert.Equal(0.4, player.clip.length, 6);
        Assert.Equal((3, 2), (player.texture!.Width, player.texture.Height));
        Assert.Empty(loop.Log.Errors);

        // The scene does not use the broken clip, so the run above logs no error; the check finds
        // it by going through the folder.
        var problems = ContentCheck.Run(folder.Dir, new[] { typeof(ContentFolder).Assembly }).Problems;
        var missing = Assert.Single(problems);
        Assert.Equal("videos/broken.yaml", missing.File);
        Assert.Contains("videos/wash/0009.png", missing.Message);
    }
}
