/*
 * Checks the door itself: which animator bools it sets, when its button works and who moves its
 * presence sensor. DoorOpenCard3 is used on every bench because it leaves the narration alone, and
 * no card is presented. The button and the sensor work as a pair: the key toggles the door only
 * while the sensor reports the player, so the tests walk the player in and let time pass before
 * they press.
 */
using Cleanroom.Doors;
using Cleanroom.Platform;
using Cleanroom.Platform.Input;

namespace Cleanroom.Training.Tests.Doors;

public class DoorTests
{
    [Fact]
    public void The_first_opening_sets_Start_later_ones_Open_and_closing_clears_Open_once_started()
    {
        var bench = DoorBench.Of<DoorOpenCard3>();
        var door = bench.Door;
        var animator = bench.Animator;
        // The door logs its closed state once at the start, which is why three closings are
        // counted below for only two made by the loop.
        Assert.Equal("DoorIsClose", bench.Loop.Log.Entries.First(e => e.Text.StartsWith("DoorIs", StringComparison.Ordinal)).Text);
        Assert.False(animator.GetBool("Start"));
        Assert.False(animator.GetBool("Open"));

        var states = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            // Called directly, past the button and the sensor. Opening 1 sets Start and leaves
            // Open false; opening 2 finds Start set and uses Open. Start is never cleared.
            door.OpenClose();
            states.Add($"{(door.Door ? "open" : "closed")} Start={animator.GetBool("Start")} Open={animator.GetBool("Open")}");
        }

        Assert.Equal(
            ["open Start=True Open=False", "closed Start=True Open=False", "open Start=True Open=True", "closed Start=True Open=False"],
            states);
        Assert.Equal(2, bench.LogCount("DoorIsOpen"));
        Assert.Equal(3, bench.LogCount("DoorIsClose"));
    }

    [Fact]
    public void The_button_toggles_the_door_only_when_performed_with_the_player_in_front()
    {
        var bench = DoorBench.Of<DoorOpenCard3>();

        bench.PressButton();
        bench.ReleaseButton();
        Assert.False(bench.Door.Door);

        bench.WalkToDoor();
        bench.Loop.Advance(0.5);
        Assert.True(bench.Sensor.playerIsHere);
        Assert.Equal(1, bench.LogCount("Animator On"));
        bench.PressButton();
        Assert.True(bench.Door.Door);
        bench.ReleaseButton(); // the cancelled phase does not toggle back
        Assert.True(bench.Door.Door);

        // Calls the door by method name, as an event set up in content would. The player is in
        // front, so it toggles the open door shut.
        new EventList().Add(bench.Door, "PlayerIsHere").Invoke();
        Assert.False(bench.Door.Door);

        bench.WalkAway();
        bench.Loop.Advance(0.5);
        Assert.False(bench.Sensor.playerIsHere);
        Assert.Equal(1, bench.LogCount("Animator Off"));
        // The same call with nobody in front does nothing.
        new EventList().Add(bench.Door, "PlayerIsHere").Invoke();
        bench.PressButton();
        bench.ReleaseButton();
        Assert.False(bench.Door.Door);
    }

    [Fact]
    public void A_button_held_too_briefly_for_its_hold_only_starts_and_toggles_nothing()
    {
        var bench = DoorBench.Of<DoorOpenCard3>(button: InputInteraction.Hold);
        bench.WalkToDoor();
        bench.Loop.Advance(0.5);

        bench.PressButton();
        // Let go after about 0.2 s of the 0.5 s hold, so the press is started but never performed.
        bench.Loop.Advance(0.2);
        bench.ReleaseButton();
        Assert.False(bench.Door.Door);

        bench.PressButton();
        // Past 0.5 s the hold is performed while the key is still down; no release is needed.
        bench.Loop.Advance(0.6);
        Assert.True(bench.Door.Door);
    }

    [Fact]
    public void Only_the_player_moves_the_presence_sensor()
    {
        var bench = DoorBench.Of<DoorOpenCard3>();

        // The badge carries another tag than the player, so it can sit in the sensor without being
        // noticed.
        bench.Loop.Get<Interactions.HeldBody>("Badge").holdAt = DoorBench.SensorAt;
        bench.Loop.Advance(0.5);

        Assert.False(bench.Sensor.playerIsHere);
        Assert.Equal(0, bench.LogCount("Animator On"));
    }

    [Fact]
    public void The_player_walking_in_hides_the_key_card_and_the_volume()
    {
        var bench = DoorBench.Of<DoorOpenCard3>();
        var card = bench.Loop.Node("Card");
        var volume = new SceneNode("CardStand");
        volume.Position = DoorBench.SensorAt + new System.Numerics.Vector3(0, 0, 0.2f);
        volume.AddComponent<Cleanroom.Platform.Physics.BoxCollider>().isTrigger = true;
        volume.AddComponent<KeyCardDeactive>().keyCard = card;
        // Added to the scene only when its card is set, so the component does not start without
        // it.
        bench.Loop.Engine.ActiveScene.Add(volume);

        bench.Loop.Get<Interactions.HeldBody>("Badge").holdAt = volume.Position;
        bench.Loop.Advance(0.5);
        Assert.True(card.ActiveSelf);
        Assert.True(volume.ActiveSelf);

        // The player's box is 0.4 deep and reaches z = 1.7, the centre of the new volume, so
        // walking to the sensor enters both.
        bench.WalkToDoor();
        bench.Loop.Advance(0.5);
        Assert.False(card.ActiveSelf);
        Assert.False(volume.ActiveSelf);
    }
}
