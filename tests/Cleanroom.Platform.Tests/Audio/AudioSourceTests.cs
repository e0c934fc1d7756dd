/*
 * Checks when an audio source counts as playing, through restarts, loops, one-shots, disabling and
 * empty clips. Setup builds a scene with one source, and each test then plays it and advances
 * simulated time in steps of 0.01 s. Clips are made from just a name and a length, so the expected
 * end times follow from arithmetic.
 */
using Cleanroom.Platform.Audio;

namespace Cleanroom.Platform.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>
    /// The configure action sets up the source while the scene is built; without one the source
    /// keeps its defaults.
    /// </summary>
    private static (HeadlessLoop Loop, AudioSource Source) Setup(Action<AudioSource>? configure = null)
    {
        var loop = new HeadlessLoop(frameTime: 0.01f);
        loop.Build(s => s.Node("Narrator").With<AudioSource>(configure));
        return (loop, loop.Get<AudioSource>("Narrator"));
    }

    [Theory]
    [InlineData(1f, 2.0)]
    [InlineData(2f, 1.0)]
    [InlineData(0.5f, 4.0)]
    public void Is_playing_until_length_over_pitch_has_passed(float pitch, double seconds)
    {
        var (loop, source) = Setup(s =>
        {
            s.clip = new AudioClip("step", 2f);
            s.pitch = pitch;
        });
        source.Play();

        // Stops 0.05 s before the expected end and then goes 0.05 s past it, five frames either
        // way, so rounding in the steps does not decide the result.
        loop.Advance(seconds - 0.05);
        Assert.True(source.isPlaying);
        loop.Advance(0.1);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void Looping_keeps_playing_and_Stop_clears_it()
    {
        var (loop, source) = Setup(s =>
        {
            s.clip = new AudioClip("hum", 0.5f);
            s.loop = true;
        });
        source.Play();
        loop.Advance(3.2);
        Assert.True(source.isPlaying);
        // After 3.2 s the 0.5 s clip has gone round six times and is 0.2 s into the seventh.
        Assert.InRange(source.time, 0.15f, 0.25f);

        source.Stop();
        Assert.False(source.isPlaying);
        Assert.Null(source.PlayingClip);
    }

    [Fact]
    public void Play_restarts_the_clip_from_its_start()
    {
        var (loop, source) = Setup(s => s.clip = new AudioClip("step", 1f));
        source.Play();
        loop.Advance(0.8);
        source.Play();
        // By now 1.6 s have passed in all, longer than the 1 s clip, so it can still play just
        // because the second Play went back to the start. The next 0.3 s bring that run to 1.1 s.
        loop.Advance(0.8);
        Assert.True(source.isPlaying);
        loop.Advance(0.3);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void A_one_shot_on_a_playing_source_plays_on_top_without_changing_its_clip()
    {
        var main = new AudioClip("step", 1f);
        var warning = new AudioClip("warning", 2f);
        var (loop, source) = Setup(s => s.clip = main);
        source.Play();
        loop.Advance(0.5);

        source.PlayOneShot(warning);

        Assert.Same(main, source.clip);
        Assert.Same(main, source.PlayingClip);
        // Now at 1.2 s, past the main clip's end at 1 s. The warning began at 0.5 s and lasts
        // until 2.5 s, so the later step to 2.6 s ends both.
        loop.Advance(0.7);
        // The main clip has ended; the one-shot still sounds, so the source still plays.
        Assert.Null(source.PlayingClip);
        Assert.True(source.isPlaying);
        loop.Advance(1.4);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void Nothing_plays_on_a_disabled_source_and_disabling_stops_it()
    {
        var (loop, source) = Setup(s => s.clip = new AudioClip("step", 5f));
        source.Play();
        source.enabled = false;
        Assert.False(source.isPlaying);
        // Neither kind of play may take hold while the source is disabled, and the frame after
        // them shows that nothing was queued for later.
        source.Play();
        source.PlayOneShot(new AudioClip("beep", 1f));
        Assert.False(source.isPlaying);
        loop.Frame();
        Assert.False(source.isPlaying);
    }

    /// <summary>
    /// The looping row matters because a clip of no length that kept restarting would never finish.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_empty_clip_ends_at_once_so_narration_moves_on(bool looping)
    {
        var (_, source) = Setup(s =>
        {
            s.clip = new AudioClip("missing", 0f);
            s.loop = looping;
        });
        source.Play();
        Assert.False(source.isPlaying);
    }
}
