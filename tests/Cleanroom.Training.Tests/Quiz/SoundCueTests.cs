/*
 * Checks the sound managers: how cues get their audio sources, how names are looked up, how one
 * instance per manager class is kept, and how a startup track begins. Most tests go through Cues,
 * which builds an inactive template source and then a manager holding the given sounds; the
 * manager fills in the Source of its sounds, which the tests read back. The manager's Instance is
 * static and so outlives a test, which the single-instance test has to allow for.
 */
using Cleanroom.Platform;
using Cleanroom.Platform.Audio;
using Cleanroom.Quiz;

namespace Cleanroom.Training.Tests.Quiz;

public class SoundCueTests
{
    /// <summary>
    /// The clips are shared by the tests and last a tenth of a second (4410 samples at 44100 Hz),
    /// so playback has to be checked right after it starts.
    /// </summary>
    private static readonly AudioClip Clip = AudioClip.Create("a", 4410, 1, 44100, new float[4410]);
    private static readonly AudioClip Other = AudioClip.Create("b", 4410, 1, 44100, new float[4410]);

    /// <summary>
    /// Two builds are needed: the template must exist before the manager's setup can refer to it.
    /// It sits under an inactive node, so it is there to be copied from and not to be heard.
    /// </summary>
    private static (HeadlessLoop Loop, AudioManager2 Manager) Cues(params Sound[] sounds)
    {
        var loop = new HeadlessLoop();
        loop.Build(s => s.Node("Templates").Inactive().Child("Template", t => t.With<AudioSource>()));
        var template = loop.Scene.Find("/Templates/Template")!.GetComponent<AudioSource>()!;
        loop.Build(s => s.Node("Cues").With<AudioManager2>(m =>
        {
            m.sourceTemplate = template;
            m.sounds = sounds;
        }));
        return (loop, loop.Get<AudioManager2>("Cues"));
    }

    [Fact]
    public void Each_cue_gets_a_source_of_its_own_named_after_it_and_plays_with_its_parameters()
    {
        // The first cue sets volume, pitch and loop to values that are easy to tell apart; the
        // second leaves its parameters out, which must not stop it from playing.
        var (loop, cues) = Cues(new Sound { name = "CorrectSFX", clip = Clip, parameters = new SoundParameters { Volume = 0.5f, Pitch = 1.5f, Loop = true } },
            new Sound { name = "IncorrectSFX", clip = Other });

        cues.PlaySound("CorrectSFX");
        cues.PlaySound("IncorrectSFX");

        Assert.Equal(["CorrectSFX", "IncorrectSFX"], cues.Node.Children.Select(c => c.Name));
        var source = cues.sounds[0].Source!;
        Assert.Same(cues.Node, source.Node.Parent);
        Assert.True(source.isPlaying);
        Assert.Equal((Clip, 0.5f, 1.5f, true), (source.clip, source.volume, source.pitch, source.loop));
        Assert.True(cues.sounds[1].Source!.isPlaying);
        // Stopping one cue while the other goes on proves that they do not share a source.
        cues.StopSound("CorrectSFX");
        Assert.False(source.isPlaying);
        Assert.True(cues.sounds[1].Source!.isPlaying);
        Assert.Empty(loop.Log.Warnings);
    }

    [Fact]
    public void A_name_that_matches_no_cue_only_warns_and_a_repeated_name_is_always_its_first_entry()
    {
        // Both entries carry the same name but different clips, so checking which source plays
        // tells which entry the lookup chose.
        var (loop, cues) = Cues(new Sound { name = "Beep", clip = Clip }, new Sound { name = "Beep", clip = Other });

        cues.PlaySound("");
        cues.StopSound("Buzz");
        cues.PlaySound("Beep");

        // A failed lookup neither throws nor starts anything. The warning names the method that
        // was called, so play and stop can be told apart in the log.
        Assert.Equal(["Sound by the name  is not found! Issues occured at AudioManager.PlaySound()",
            "Sound by the name Buzz is not found! Issues occured at AudioManager.StopSound()"], loop.Log.Warnings.Select(w => w.Text));
        Assert.True(cues.sounds[0].Source!.isPlaying);
        Assert.False(cues.sounds[1].Source!.isPlaying);
    }

    [Fact]
    public void The_first_manager_of_a_class_stays_across_loads_and_a_later_one_removes_itself()
    {
        var (loop, first) = Cues(new Sound { name = "Beep", clip = Clip });
        // A second manager of the same class, with another sound list, must give way to the first;
        // the manager of a different class built next must stay.
        loop.Build(s => s.Node("Later").With<AudioManager2>(m => m.sounds = [new Sound { name = "Other" }]));
        loop.Build(s => s.Node("OtherClass").With<AudioManager3>());
        loop.Frame();

        Assert.Same(first, AudioManager2.Instance);
        Assert.Same(loop.Engine.PersistentScene, first.Node.Scene);
        Assert.Null(loop.Engine.FindNode("Later"));
        Assert.Same(loop.Engine, AudioManager3.Instance!.Node.Engine);
        // One class never answers for another.
        Assert.NotSame(first, AudioManager3.Instance);
        // No AudioManager1 was built here, but its static Instance may still hold one from another
        // test's engine. Both null and a manager of a foreign engine are therefore accepted.
        Assert.True(AudioManager1.Instance == null || AudioManager1.Instance.Node.Engine != loop.Engine);
    }

    [Fact]
    public void The_startup_track_plays_at_start()
    {
        // Built by hand because Cues makes another manager class and sets no startup track.
        // Nothing calls PlaySound here: the frame alone has to start the theme.
        var loop = new HeadlessLoop();
        loop.Build(s => s.Node("Templates").Inactive().Child("Template", t => t.With<AudioSource>()));
        loop.Build(s => s.Node("Cues").With<AudioManager4>(m =>
        {
            m.sourceTemplate = loop.Scene.Find("/Templates/Template")!.GetComponent<AudioSource>();
            m.sounds = [new Sound { name = "Theme", clip = Clip }];
            m.startupTrack = "Theme";
        }));
        loop.Frame();
        Assert.True(loop.Engine.FindFirst<AudioManager4>()!.sounds[0].Source!.isPlaying);
    }
}
