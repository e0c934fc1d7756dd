/*
 * Checks the components that react to contact without counting wiping time: a sound volume, an
 * alarm and a door hologram. Each test puts one on the zone of a WipingBench, moves the cloth or
 * the hand on and off it, and reads the play count, the log or the mesh after enough time for the
 * contact to register.
 */
using Cleanroom.Interactions;
using Cleanroom.Platform.Rendering;

namespace Cleanroom.Training.Tests.Interactions;

public class WipingSoundAndHoloTests
{
    [Fact]
    public void The_cloth_entering_a_sound_volume_plays_it_each_time_and_a_hand_does_not()
    {
        // The clip lasts 10 s and the second entry comes about a second after the first, so a
        // count of 2 means that a new entry plays the sound even while it is running.
        var bench = WipingBench.Of(typeof(ColliderAudioPlay), trigger: true);

        bench.Hand.Press();
        bench.Loop.Advance(0.5);
        Assert.Equal(0, bench.WipeSound!.PlayCount);

        bench.Cloth.Press();
        bench.Loop.Advance(0.5);
        bench.Cloth.Lift();
        bench.Loop.Advance(0.5);
        bench.Cloth.Press();
        bench.Loop.Advance(0.5);
        Assert.Equal(2, bench.LogCount("Cloth INNN"));
        Assert.Equal(2, bench.WipeSound.PlayCount);
    }

    [Fact]
    public void The_alarm_is_not_restarted_while_it_sounds()
    {
        var bench = WipingBench.Of(typeof(AudioAlarm), trigger: true,
            extra: (d, _) => ((AudioAlarm)d).audioSource = d.Node.GetComponent<Cleanroom.Platform.Audio.AudioSource>());
        var alarm = bench.WipeSound!;

        // The second entry comes 2 s into the 10 s clip and must not restart it. After the 8 s
        // wait below, 11 s have passed.
        bench.Cloth.Press();
        bench.Loop.Advance(1);
        bench.Cloth.Lift();
        bench.Loop.Advance(1);
        bench.Cloth.Press();
        bench.Loop.Advance(1);
        Assert.Equal(1, alarm.PlayCount);

        bench.Cloth.Lift();
        bench.Loop.Advance(8); // the 10 s alarm has ended
        Assert.False(alarm.isPlaying);
        bench.Cloth.Press();
        bench.Loop.Advance(0.5);
        Assert.Equal(2, alarm.PlayCount);
        Assert.True(alarm.isPlaying);
    }

    [Fact]
    public void A_door_hologram_hides_its_mesh_while_the_cloth_touches_it()
    {
        var bench = WipingBench.Of(typeof(DoorWashingHolo), extra: (d, _) => d.Node.AddComponent<MeshRenderer>());
        var mesh = bench.Loop.Get<MeshRenderer>("Door/Zone");

        bench.Hand.Press();
        bench.Loop.Advance(0.5);
        Assert.True(mesh.enabled);

        bench.Cloth.Press();
        bench.Loop.Advance(0.5);
        Assert.False(mesh.enabled);
        Assert.Equal(1, bench.LogCount("Cloth in, render on"));

        // The hand leaves while the cloth still touches, and this must not bring the mesh back.
        bench.Hand.Lift();
        bench.Loop.Advance(0.5);
        Assert.False(mesh.enabled);

        bench.Cloth.Lift();
        bench.Loop.Advance(0.5);
        Assert.True(mesh.enabled);
        Assert.Equal(1, bench.LogCount("Cloth out, render off"));
    }
}
