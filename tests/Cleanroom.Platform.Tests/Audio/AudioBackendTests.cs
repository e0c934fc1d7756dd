/*
 * Checks what the audio system tells its back end, by swapping in a recorder that writes down
 * calls and mixes instead of making sound. Each test installs the recorder before it builds the
 * scene, plays sources, and steps the headless loop so that mixes arrive. One test then compares
 * the order of the calls, the other the gain and pan of each source.
 */
using System.Numerics;
using Cleanroom.Platform.Audio;

namespace Cleanroom.Platform.Tests.Audio;

public class AudioBackendTests
{
    private sealed class RecordingBackend : IAudioBackend
    {
        /// <summary>
        /// One list for all kinds of call, so that their order relative to each other can be
        /// compared.
        /// </summary>
        public readonly List<string> Calls = [];
        /// <summary>
        /// Holds the latest mix for each source name, so the sources in one test need different
        /// names.
        /// </summary>
        public readonly Dictionary<string, AudioMix> Mixes = [];

        public void Play(AudioSource source, AudioClip clip) => Calls.Add($"play {source.Name} {clip.Name}");
        public void Stop(AudioSource source) => Calls.Add($"stop {source.Name}");
        public void PlayOneShot(AudioSource source, AudioClip clip, float volume) => Calls.Add($"oneshot {source.Name} {clip.Name} {volume}");
        /// <summary>
        /// Kept out of Calls, so the number of frames run does not change the expected call list.
        /// </summary>
        public void Update(AudioSource source, in AudioMix mix) => Mixes[source.Name] = mix;
        public void SetListener(Vector3 position, Quaternion rotation) { }
        public void Release(AudioSource source) => Calls.Add($"release {source.Name}");
    }

    [Fact]
    public void The_back_end_hears_plays_stops_and_the_end_of_a_clip()
    {
        var loop = new HeadlessLoop(frameTime: 0.01f);
        var backend = new RecordingBackend();
        // Set before anything plays, so that the first play is recorded too.
        AudioSystem.Of(loop.Engine).Backend = backend;
        loop.Build(s => s.Node("Src").With<AudioSource>(a => { a.clip = new AudioClip("step", 0.5f); a.volume = 0.5f; }));
        var source = loop.Get<AudioSource>("Src");

        source.Play();
        source.PlayOneShot(new AudioClip("beep", 0.1f), 0.5f);
        loop.Frame();
        // The gain is the source's own volume of 0.5.
        Assert.Equal(0.5f, backend.Mixes["Src"].Gain);
        // Runs 0.6 s, past the end of the 0.5 s clip. No Stop has been called by then, so the
        // first stop and release in the list come from the clip running out.
        loop.Advance(0.6);
        source.Play();
        source.Stop();

        // The one-shot's 0.25 is its volume of 0.5 times the source's 0.5. No frame runs after the
        // last Stop, and the list ends without a second release.
        Assert.Equal(["play Src step", "oneshot Src beep 0.25", "stop Src", "release Src", "play Src step", "stop Src"], backend.Calls);
    }

    [Fact]
    public void Positioned_sounds_fall_off_with_distance_and_pan_to_their_side()
    {
        var loop = new HeadlessLoop();
        var backend = new RecordingBackend();
        AudioSystem.Of(loop.Engine).Backend = backend;
        loop.Build(s =>
        {
            s.Node("Ears").With<AudioListener>();
            s.Node("Near").At(0.5f, 0, 0).With<AudioSource>(a => { a.spatialBlend = 1; a.loop = true; a.clip = new AudioClip("hum", 1); });
            s.Node("Right").At(4, 0, 0).With<AudioSource>(a => { a.spatialBlend = 1; a.loop = true; a.clip = new AudioClip("hum", 1); });
            s.Node("Flat").At(4, 0, 0).With<AudioSource>(a => { a.spatialBlend = 0; a.loop = true; a.clip = new AudioClip("hum", 1); });
        });
        foreach (var name in new[] { "Near", "Right", "Flat" }) loop.Get<AudioSource>(name).Play();
        loop.Frame();

        // The expected gains fit 1 / distance capped at 1: the source at 0.5 m gives 1, the one at
        // 4 m gives 0.25.
        Assert.Equal(1f, backend.Mixes["Near"].Gain);
        Assert.Equal(0.25f, backend.Mixes["Right"].Gain, 4);
        Assert.Equal(1f, backend.Mixes["Right"].Pan, 4);
        // With no spatial blend, the same 4 m to the side changes neither gain nor pan.
        Assert.Equal((1f, 0f), (backend.Mixes["Flat"].Gain, backend.Mixes["Flat"].Pan));

        // Turned to face +X, the source on the right is straight ahead.
        loop.Node("Ears").LocalRotation = MathUtil.FromEulerDegrees(0, -90, 0);
        // Mixes change when a frame runs, so the turned listener needs one more frame before the
        // pan is read.
        loop.Frame();
        Assert.Equal(0f, backend.Mixes["Right"].Pan, 4);
    }
}
