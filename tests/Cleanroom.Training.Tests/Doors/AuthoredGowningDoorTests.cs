/*
 * Loads the gowning door from YAML written to a temp folder and plays the whole step through it,
 * so the scene format, the component names and the door code are tested together. Load writes the
 * files, attaches the content library and loads the scene; the test then moves the card and the
 * cloth by their HeldBody and lets time run. The card opens the door and moves the narration on
 * once, and the wiped zones move it on a second time. The checks depend on the times and positions
 * in the scene text, so change both together.
 */
using Cleanroom.Doors;
using Cleanroom.Interactions;
using Cleanroom.Narration;
using Cleanroom.Platform;
using Cleanroom.Platform.Animation;
using Cleanroom.Training.Tests.Interactions;

namespace Cleanroom.Training.Tests.Doors;

/// <summary>The gowning door and its wiping zones authored in a scene file, as content writes them.</summary>
public sealed class AuthoredGowningDoorTests : IDisposable
{
    /// <summary>
    /// The random part keeps runs side by side from sharing a folder. xUnit makes a new instance
    /// for each test, so each test has its own folder and Dispose removes it.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "cleanroom-door-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Declares the two bools that the door code drives by name. The single state is enough,
    /// because the test reads the bool and not the pose.
    /// </summary>
    private const string DoorMotion = """
        type: AnimatorController
        parameters:
          - { name: Start, type: Bool }
          - { name: Open, type: Bool }
        layers:
          - states:
              - name: Closed
        """;

    /// <summary>
    /// The Reader stands at (2, 1, 0), the same point as DoorBench.ReaderAt, where the test holds
    /// the card. Lower starts inactive and is switched on when Upper is done, which gives the
    /// wiping its order. Both zones sit under Zones, the node that is gone at the end. The steps
    /// name no clips, so the narration is silent.
    /// </summary>
    private const string GowningDoor = """
        # Open the door with the card, then wipe its two zones in order.
        nodes:
          - name: Narration
            components:
              - AudioSource
              - type: ChapterController
                listChapter:
                  - ChapterName: Gowning door
                    listAudioClip:
                      - nameAudio: Hold the card to the reader
                      - nameAudio: Wipe the door
                      - nameAudio: Well done
          - name: Sensor
            position: [0, 1, 1.5]
            components:
              - { type: BoxCollider, isTrigger: true, size: [2, 2, 1] }
              - DoorTriggerAnimatorOn
          - name: GowningDoor
            components:
              - { type: Animator, controller: animations/door.yaml }
              - { type: DoorAnim, doorTriggerAnimatorOn: /Sensor }
            children:
              - name: Zones
                position: [0, 1, 0]
                children:
                  - name: Upper
                    components:
                      - { type: BoxCollider, size: [1, 1, 0.1] }
                      - AudioSource
                      - { type: DestroyCube4, LastCollider: /GowningDoor/Zones/Lower, FirstCollider: /GowningDoor/Zones/Upper }
                  - name: Lower
                    active: false
                    position: [1.5, 0, 0]
                    components:
                      - { type: BoxCollider, size: [1, 1, 0.1] }
                      - AudioSource
                      - DestroyLastCube
          - name: RedLight
          - name: Display
            active: false
          - name: Beep
            components: [AudioSource]
          - name: Reader
            position: [2, 1, 0]
            components:
              - { type: BoxCollider, isTrigger: true, size: [0.3, 0.3, 0.1] }
              - type: DoorOpenCard2
                uiMonitor: /Display
                redLight: /RedLight
                gowningDoorRoom: /GowningDoor
                audioPlay: /Beep
                audioPlay2: /Beep
                colliderDisableTime: 2
                DoorLockTime: 2.5
                AudioEffectDelay: 0.5
          - name: Card
            tag: CardKey1
            position: [2, 1, 1]
            components:
              - { type: Rigidbody, useGravity: false, constraints: FreezeRotation }
              - { type: BoxCollider, size: [0.08, 0.05, 0.01] }
              - HeldBody
          - name: Cloth
            tag: Cloth
            position: [0, 1, 1]
            components:
              - { type: Rigidbody, useGravity: false, constraints: FreezeRotation }
              - { type: BoxCollider, size: [0.2, 0.2, 0.04] }
              - HeldBody
        """;

    public void Dispose()
    {
        // A folder that was never created raises DirectoryNotFoundException, which is an
        // IOException and so is ignored as well.
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { /* a leftover temp folder is harmless */ }
    }

    private HeadlessLoop Load()
    {
        Directory.CreateDirectory(Path.Combine(dir, "scenes"));
        Directory.CreateDirectory(Path.Combine(dir, "animations"));
        // The scene name appears three times and must match: in this list, in the file name and in
        // the Load call.
        File.WriteAllText(Path.Combine(dir, "build.yaml"), "scenes:\n  - GowningDoor\n");
        File.WriteAllText(Path.Combine(dir, "scenes", "GowningDoor.yaml"), GowningDoor);
        File.WriteAllText(Path.Combine(dir, "animations", "door.yaml"), DoorMotion);
        var loop = new HeadlessLoop();
        // The names in the YAML are looked up in these assemblies. The test assembly is among them
        // because HeldBody lives there; without it the Card and the Cloth could not be built.
        ContentLibrary.Attach(loop.Engine, dir, [typeof(DoorAnim).Assembly, typeof(Animator).Assembly, typeof(HeldBody).Assembly]);
        return loop.Load("GowningDoor");
    }

    [Fact]
    public void The_card_opens_the_door_and_two_chained_zones_end_the_wiping_step()
    {
        var loop = Load();
        // Gives the narration time to begin its first step before the card is shown.
        loop.Advance(2.1);
        Assert.Empty(loop.Log.Errors);
        var narration = loop.Get<ChapterController>("Narration");
        var door = loop.Get<DoorAnim>("GowningDoor");
        // The nodes are fetched now and kept, since the wiping switches off Upper and later
        // destroys Zones; IsAlive can then still be asked of the old reference.
        var upper = loop.Node("GowningDoor/Zones/Upper");
        var lower = upper.Parent!.FindChild("Lower")!;
        var zones = upper.Parent!;

        loop.Get<HeldBody>("Card").holdAt = DoorBench.ReaderAt;
        loop.Advance(0.3);
        Assert.True(door.Door);
        Assert.True(loop.Get<Animator>("GowningDoor").GetBool("Start"));
        Assert.True(loop.Node("Display").ActiveSelf);
        loop.Advance(0.4);
        Assert.Equal(1, narration.indexAudioInsideChapter);
        // About 2.7 s after the card went in, so the 2.5 s lock time has passed. The card is still
        // in the reader, whose collider came back at 2 s while the lock was open, and no second
        // cycle follows.
        loop.Advance(2);
        Assert.False(door.Door);

        var cloth = loop.Get<HeldBody>("Cloth");
        // The zone's face is at z = 0.05 and the cloth is 0.04 thick, so held at 0.06 it spans
        // 0.04 to 0.08 and overlaps the zone by 0.01.
        cloth.holdAt = new(0, 1, 0.06f);
        loop.Advance(2.8);
        Assert.True(lower.ActiveSelf);
        Assert.False(upper.ActiveSelf);
        // Finishing the first zone only hands over to the second; the narration must not move on
        // yet.
        Assert.Equal(1, narration.indexAudioInsideChapter);

        cloth.holdAt = new(1.5f, 1, 0.06f);
        loop.Advance(3.2);
        Assert.False(zones.IsAlive);
        // Leaves time for the narration to move on after the zones are gone.
        loop.Advance(0.5);
        Assert.Equal(2, narration.indexAudioInsideChapter);
        Assert.Empty(loop.Log.Errors);
    }
}
