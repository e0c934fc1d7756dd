/*
 * Checks how DeviceAudioBackend turns playing audio sources into voices on a sound device. Rig
 * joins a headless loop, a recording device and the backend; the tests start sources, run frames
 * so that the backend can follow, and read the device's voices. The device plays nothing by
 * itself, so a test calls Finish to say that a clip has reached its end.
 */
using System.Numerics;
using Cleanroom.Platform;
using Cleanroom.Platform.Audio;

namespace Cleanroom.Desktop.Tests;

public sealed class SoundBackendTests
{
    /// <summary>
    /// Makes a mono clip of zeros at 100 samples a second, so 0.5 s becomes 50 samples. It is
    /// silent but does have samples, which is what earns it a voice.
    /// </summary>
    private static AudioClip Tone(string name, float seconds) =>
        AudioClip.Create(name, (int)(seconds * 100), 1, 100, new float[(int)(seconds * 100)]);

    private static (HeadlessLoop Loop, RecordingSoundDevice Device, DeviceAudioBackend Backend) Rig(Action<SceneBuilder> build)
    {
        var loop = new HeadlessLoop();
        var device = new RecordingSoundDevice();
        var backend = new DeviceAudioBackend(device, loop.Engine.Log);
        // Installed before the scene is built, so that sources in it meet this backend from the
        // start.
        AudioSystem.Of(loop.Engine).Backend = backend;
        loop.Build(build);
        return (loop, device, backend);
    }

    [Fact]
    public void EachSourceAndEachOneShotSoundsOnItsOwnVoiceAndEndedOnesAreFreed()
    {
        var bell = Tone("bell", 1);
        var (loop, device, backend) = Rig(s =>
        {
            s.Node("A").With<AudioSource>(a => a.clip = bell);
            s.Node("B").With<AudioSource>(a => a.clip = bell);
        });
        loop.Get<AudioSource>("A").Play();
        loop.Get<AudioSource>("B").Play();
        loop.Get<AudioSource>("A").PlayOneShot(bell, 0.5f);
        loop.Frame();
        // Two sources and one one-shot share a clip and still need three voices, as each can be
        // stopped or end alone.
        Assert.Equal(3, device.Sounding.Count());

        loop.Get<AudioSource>("B").Stop();
        loop.Frame();
        Assert.Equal(2, backend.OpenVoices);

        device.Finish(bell);
        // Finish ends the clip on the device, and 1.2 s takes the game's clock past its length of
        // 1 s, so both agree that the sounds are over.
        loop.Advance(1.2);
        Assert.Equal(0, backend.OpenVoices);
    }

    [Fact]
    public void ALoopingClipStartsAgainWhenTheDeviceReachesItsEnd()
    {
        var hum = Tone("hum", 0.5f);
        var (loop, device, _) = Rig(s => s.Node("Fan").With<AudioSource>(a => { a.clip = hum; a.loop = true; }));
        loop.Get<AudioSource>("Fan").Play();
        loop.Frame();
        device.Finish(hum);
        loop.Frame();
        var voice = Assert.Single(device.Voices.Values);
        Assert.True(voice.Playing);
        // One start by Play and one restart after the end, on the same voice.
        Assert.Equal(2, voice.Plays);
    }

    [Fact]
    public void PausingTheGamePausesItsSoundsAndResumingGoesOnWhereTheyWere()
    {
        var line = Tone("line", 3);
        var (loop, device, _) = Rig(s => s.Node("Narrator").With<AudioSource>(a => a.clip = line));
        var source = loop.Get<AudioSource>("Narrator");
        source.Play();
        source.PlayOneShot(line);
        loop.Frame();
        loop.Engine.Time.TimeScale = 0;
        loop.Frame();
        Assert.All(device.Voices.Values, v => Assert.True(v.Paused));
        loop.Engine.Time.TimeScale = 1;
        loop.Frame();
        Assert.Equal(2, device.Sounding.Count());
        // Still one start each: the voices were resumed, not played again from the beginning.
        Assert.All(device.Voices.Values, v => Assert.Equal(1, v.Plays));
    }

    [Fact]
    public void ASourceToTheRightAndFarAwayIsHeardOnTheRightAndQuieter()
    {
        var drip = Tone("drip", 2);
        var (loop, device, _) = Rig(s =>
        {
            s.Node("Head").With<AudioListener>();
            // The unrotated head is at the origin, so +X is its right. A spatialBlend of 1 makes
            // the sound depend fully on position.
            s.Node("Near").At(1, 0, 0).With<AudioSource>(a => { a.clip = drip; a.spatialBlend = 1; });
            s.Node("Far").At(8, 0, 0).With<AudioSource>(a => { a.clip = drip; a.spatialBlend = 1; });
        });
        loop.Get<AudioSource>("Near").Play();
        loop.Get<AudioSource>("Far").Play();
        loop.Frame();
        var voices = device.Voices.Values.ToArray();
        Assert.All(voices, v => Assert.True(v.Pan > 0.9f, $"pan {v.Pan}"));
        // Near is played first and is expected to be the first voice, so the order of the Play
        // calls matters.
        Assert.True(voices[1].Volume < voices[0].Volume / 4, $"far {voices[1].Volume}, near {voices[0].Volume}");
    }

    [Fact]
    public void AClipWithoutSamplesIsSilentAndATimedClipStillKeepsTime()
    {
        // Has a length of 2 s but no samples: no voice is opened, yet the source must count as
        // playing.
        var placeholder = new AudioClip("placeholder", 2);
        var (loop, device, _) = Rig(s => s.Node("Narrator").With<AudioSource>(a => a.clip = placeholder));
        var source = loop.Get<AudioSource>("Narrator");
        source.Play();
        loop.Frame();
        Assert.Empty(device.Voices);
        Assert.True(source.isPlaying);
        Assert.Empty(loop.Log.Errors);
    }

    [Fact]
    public void ASceneLoadFreesTheVoicesOfTheSourcesItRemoved()
    {
        var music = Tone("music", 10);
        var (loop, device, backend) = Rig(_ => { });
        // The music starts through playOnAwake and lasts 10 s, far longer than these few frames,
        // so it is the scene change that must free its voice.
        loop.Engine.Scenes.Source = new CodeSceneSource()
            .Add("Hall", s => s.Node("Radio").With<AudioSource>(a => { a.clip = music; a.playOnAwake = true; }))
            .Add("Lab", s => s.Node("Bench"));
        loop.Engine.Scenes.SetBuildList(new[] { "Hall", "Lab" });
        loop.Load("Hall");
        loop.Frame();
        Assert.Equal(1, backend.OpenVoices);
        loop.Engine.Scenes.LoadScene("Lab");
        loop.Frames(2);
        Assert.Equal(0, backend.OpenVoices);
        Assert.Empty(device.Voices);
    }
}
