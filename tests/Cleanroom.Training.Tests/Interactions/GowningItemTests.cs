/*
 * Tests for the dressing steps: zip points, boots, the dressing area, a delayed socket, body
 * sockets and the waste bins. Bench and Bin build a scene with a silent narration and run it past
 * two seconds before a test acts. A test then moves a body into a trigger, advances simulated time
 * and reads the narration's step index to see whether the step was completed. Times are checked
 * just before and just after the expected moment.
 */
using System.Numerics;
using Cleanroom.Interactions;
using Cleanroom.Narration;
using Cleanroom.Platform;
using Cleanroom.Platform.Animation;
using Cleanroom.Platform.Audio;
using Cleanroom.Platform.Physics;
using Cleanroom.Platform.Rendering;

namespace Cleanroom.Training.Tests.Interactions;

public class GowningItemTests
{
    /// <summary>A narration of silent steps waiting on its first, and a hand "Hand" held 2 m up in the air.</summary>
    private static HeadlessLoop Bench(Action<SceneBuilder> build, string handTag = "RightHand")
    {
        var loop = new HeadlessLoop(0.01f);
        loop.Build(s =>
        {
            var chapter = new Chapter();
            for (var i = 0; i < 8; i++) chapter.listAudioClip.Add(new playAudioElementChapter { nameAudio = $"step {i}" });
            s.Node("Narrator").With<AudioSource>().With<ChapterController>(c => c.listChapter.Add(chapter));
            // The tag decides what the body passes for, so one bench serves hands, boots, cloth
            // and the player. Without gravity and with rotation frozen, its motion comes from the
            // velocity HeldBody sets.
            s.Node("Hand").Tagged(handTag).At(0, 2, 0)
                .With<Rigidbody>(r => { r.useGravity = false; r.constraints = RigidbodyConstraints.FreezeRotation; })
                .With<SphereCollider>(c => { c.radius = 0.05f; c.isTrigger = true; })
                .With<HeldBody>();
            build(s);
        });
        // The narration must have begun its first step before anything is touched; its index is
        // still 0 here, so later readings count advances.
        loop.RunUntil(() => loop.Now > 2.05);
        return loop;
    }

    private static int Advances(HeadlessLoop loop) => loop.Get<ChapterController>("Narrator").indexAudioInsideChapter;

    /// <summary>
    /// Moves the body and leaves it there. HeldBody covers the distance in one physics step, and
    /// the rest of the hold lets the trigger react; a second entry needs a move away first.
    /// </summary>
    private static void Touch(HeadlessLoop loop, string body, Vector3 at, double hold = 0.1)
    {
        loop.Get<HeldBody>(body).holdAt = at;
        loop.Advance(hold);
    }

    /// <summary>
    /// Points lie 0.2 m apart, while the hand (0.05) and a point (0.04) meet within 0.09 m, so a
    /// hand at one point doesn't reach its neighbour.
    /// </summary>
    private static readonly Vector3[] ZipAt = [new(0, 1.0f, 0), new(0, 1.2f, 0), new(0, 1.4f, 0)];

    private static HeadlessLoop Zip(Material marked) => Bench(s =>
    {
        var zip = s.Node("Zip");
        for (var i = 0; i < 3; i++)
        {
            // A for loop shares one i among its iterations; n gives each lambda its own index.
            var n = i;
            // Point 0 alone starts with its collider enabled, and point 2 is marked as the end.
            // The others have to be switched on by the point before them.
            zip.Child($"Point{i}", p => p.At(ZipAt[n])
                .With<SphereCollider>(c => { c.radius = 0.04f; c.isTrigger = true; c.enabled = n == 0; })
                .With<MeshRenderer>()
                .With<ZipPant>(z => { z.Mat = marked; z.isEnd = n == 2; }));
        }
    });

    /// <summary>
    /// Runs after the scene is built, because the links need existing nodes. Point 2 ends the zip
    /// and gets no next point.
    /// </summary>
    private static void Chain(HeadlessLoop loop)
    {
        loop.Get<ZipPant>("/Zip/Point0").nextCollider = loop.Node("/Zip/Point1");
        loop.Get<ZipPant>("/Zip/Point1").nextCollider = loop.Node("/Zip/Point2");
    }

    [Fact]
    public void The_hand_run_along_the_zip_points_in_order_marks_each_and_at_the_last_removes_the_zip_and_advances()
    {
        var marked = new Material { Name = "closed" };
        var loop = Zip(marked);
        Chain(loop);

        Touch(loop, "Hand", ZipAt[0]);
        // One touch marks the point, switches its collider off and switches the next one on, which
        // is what enforces the order.
        Assert.Same(marked, loop.Get<MeshRenderer>("/Zip/Point0").sharedMaterial);
        Assert.False(loop.Get<SphereCollider>("/Zip/Point0").enabled);
        Assert.True(loop.Get<SphereCollider>("/Zip/Point1").enabled);
        Touch(loop, "Hand", ZipAt[1]);
        Touch(loop, "Hand", ZipAt[2]);
        // The whole zip goes, not just the last point. The narration is given another 0.6 s
        // because its advance may come later than the removal.
        Assert.Null(loop.Scene.Find("/Zip"));
        loop.Advance(0.6);
        Assert.Equal(1, Advances(loop));
    }

    [Fact]
    public void A_zip_point_touched_out_of_order_does_not_react()
    {
        var marked = new Material { Name = "closed" };
        var loop = Zip(marked);
        Chain(loop);

        // Both colliders are still disabled, since point 0 was never touched.
        Touch(loop, "Hand", ZipAt[2]);
        Touch(loop, "Hand", ZipAt[1]);
        Assert.NotSame(marked, loop.Get<MeshRenderer>("/Zip/Point2").sharedMaterial);
        Assert.NotSame(marked, loop.Get<MeshRenderer>("/Zip/Point1").sharedMaterial);
        Assert.NotNull(loop.Scene.Find("/Zip"));
        // A second is longer than the 0.6 s that suffices after a properly closed zip, so a late
        // advance would show up here.
        loop.Advance(1);
        Assert.Equal(0, Advances(loop));
    }

    [Fact]
    public void Something_other_than_a_hand_does_not_close_the_zip()
    {
        var marked = new Material { Name = "closed" };
        // This single point is enabled and is also the end, so one accepted touch would remove the
        // zip. The tag is what keeps it in place.
        var loop = Bench(s => s.Node("Zip").Child("Point0", p => p.At(ZipAt[0])
            .With<SphereCollider>(c => { c.radius = 0.04f; c.isTrigger = true; })
            .With<MeshRenderer>()
            .With<ZipPant>(z => { z.Mat = marked; z.isEnd = true; })), handTag: "Cloth");
        Touch(loop, "Hand", ZipAt[0]);
        Assert.NotNull(loop.Scene.Find("/Zip"));
    }

    [Fact]
    public void Boots_advance_once_per_arming()
    {
        var loop = Bench(s => s.Node("BootSpot").At(0, 0.1f, 0)
            .With<BoxCollider>(b => { b.size = new Vector3(0.4f, 0.2f, 0.4f); b.isTrigger = true; })
            .With<BootsDetect>(), handTag: "Boots");

        // The boots enter and leave three times, yet the narration may move by one step.
        for (var i = 0; i < 3; i++)
        {
            Touch(loop, "Hand", new Vector3(0, 0.1f, 0), 0.2);
            Touch(loop, "Hand", new Vector3(0, 2, 0), 0.2);
        }
        loop.Advance(1);
        Assert.Equal(1, Advances(loop));

        // The boots are outside the box when the detector is armed again, so the next touch is a
        // fresh entry.
        loop.Get<BootsDetect>("BootSpot").Arm();
        Touch(loop, "Hand", new Vector3(0, 0.1f, 0), 0.8);
        Assert.Equal(2, Advances(loop));
    }

    [Fact]
    public void The_dressing_area_starts_the_dressing_for_the_player_and_goes_two_seconds_later()
    {
        var controller = new AnimatorController();
        controller.parameters.Add(new AnimatorControllerParameter { name = "WearingCostumeAnimPos", type = AnimatorControllerParameterType.Trigger });
        var loop = Bench(s =>
        {
            // The costume starts inactive, so finding it active after the touch shows that the
            // area switched it on.
            s.Node("Costume").Inactive().With<Animator>(a => a.controller = controller);
            s.Node("Area").At(0, 1, 0)
                .With<BoxCollider>(b => { b.size = new Vector3(1, 1, 1); b.isTrigger = true; })
                .With<AimaTrigger>();
        }, handTag: "Player");
        loop.Get<AimaTrigger>("Area").CostumeAnim = loop.Scene.Find("/Costume");

        Touch(loop, "Hand", new Vector3(0, 1, 0));
        Assert.True(loop.Scene.Find("/Costume")!.ActiveSelf);
        // With the 0.1 s of the touch this makes 1.9 s, when the area must still exist; the next
        // 0.2 s takes it to 2.1 s, when it must be gone.
        loop.Advance(1.8);
        Assert.NotNull(loop.Scene.Find("/Area"));
        loop.Advance(0.2);
        Assert.Null(loop.Scene.Find("/Area"));
    }

    [Fact]
    public void A_socket_goes_a_second_after_the_call()
    {
        var loop = Bench(s =>
        {
            s.Node("Socket");
            s.Node("Delay").With<SocketDelay>();
        });
        var delay = loop.Get<SocketDelay>("Delay");
        delay.Socket = loop.Node("Socket");
        delay.DelayAfterSec();
        // Checked at 0.95 s and again at 1.05 s. The socket is still found afterwards, so it is
        // deactivated and not destroyed.
        loop.Advance(0.95);
        Assert.True(loop.Scene.Find("/Socket")!.ActiveSelf);
        loop.Advance(0.1);
        Assert.False(loop.Scene.Find("/Socket")!.ActiveSelf);
    }

    [Fact]
    public void Body_sockets_follow_the_head_turning_with_its_heading_at_their_share_of_its_height()
    {
        var loop = new HeadlessLoop(0.01f);
        BodySocketInventory inventory = null!;
        loop.Build(s =>
        {
            var rig = s.Node("Rig");
            rig.Child("Head", h => h.At(0.3f, 1.6f, -0.2f));
            rig.Child("Sockets", k => k.With<BodySocketInventory>(out inventory)
                .Child("Belt", b => b.At(0.2f, 0, -0.1f))
                .Child("Chest", b => b.At(0, 0, -0.2f)));
        });
        var head = loop.Node("/Rig/Head");
        inventory.HMD = head;
        inventory.bodySockets = [
            new bodySocket { socketObject = loop.Node("/Rig/Sockets/Belt"), heightRatio = 0.5f },
            new bodySocket { socketObject = loop.Node("/Rig/Sockets/Chest"), heightRatio = 0.8f },
        ];
        // A quarter turn of yaw makes the head look along -X, and the pitch of 0.4 makes sure that
        // looking down is not mistaken for heading.
        head.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.PI / 2, 0.4f, 0);
        loop.Frame();

        var sockets = loop.Node("/Rig/Sockets");
        // The container takes the head's X and Z but stays at height 0, so that the sockets' own
        // heights can be measured from the floor.
        Assert.Equal(new Vector3(0.3f, 0, -0.2f), sockets.LocalPosition);
        // Height is the head's height times the ratio: 1.6 * 0.5 = 0.8 for the belt and 1.6 * 0.8
        // = 1.28 for the chest. X keeps its configured offset.
        Assert.Equal(0.8f, loop.Node("/Rig/Sockets/Belt").LocalPosition.Y, 4);
        Assert.Equal(1.28f, loop.Node("/Rig/Sockets/Chest").LocalPosition.Y, 4);
        Assert.Equal(0.2f, loop.Node("/Rig/Sockets/Belt").LocalPosition.X, 4);
        Assert.Equal(1, sockets.Rotation.Length(), 4);
        // Turned with the head's heading: its forward points where the head looks, kept level.
        var forward = sockets.Forward;
        // A dot product above 0.95 allows about 18 degrees between the levelled forward and -X.
        Assert.True(Vector3.Dot(Vector3.Normalize(forward with { Y = 0 }), -Vector3.UnitX) > 0.95f);

        // Lowering the head to 1.0 must bring the belt to 0.5, so heights are worked out anew and
        // not kept from the first frame.
        head.LocalPosition = new Vector3(-1, 1.0f, 2);
        loop.Frame();
        Assert.Equal(new Vector3(-1, 0, 2), sockets.LocalPosition);
        Assert.Equal(0.5f, loop.Node("/Rig/Sockets/Belt").LocalPosition.Y, 4);
    }
}

public class BinTests
{
    /// <summary>
    /// Builds a bin of the given type, which must derive from BinTriggerBase or the cast fails.
    /// Advances is returned as a function so that it reads the index at the time of the call.
    /// </summary>
    private static (HeadlessLoop Loop, Func<int> Advances) Bin(Type kind, int needed)
    {
        var loop = new HeadlessLoop(0.01f);
        loop.Build(s =>
        {
            var chapter = new Chapter();
            for (var i = 0; i < 8; i++) chapter.listAudioClip.Add(new playAudioElementChapter { nameAudio = $"step {i}" });
            s.Node("Narrator").With<AudioSource>().With<ChapterController>(c => c.listChapter.Add(chapter));
            var bin = s.Node("Bin").At(0, 0.3f, 0).With<BoxCollider>(b => { b.size = new Vector3(0.5f, 0.6f, 0.5f); b.isTrigger = true; }).Node;
            var trigger = (BinTriggerBase)bin.AddComponent(kind);
            trigger.vialName = "Wrapper";
            trigger.vialNumber = needed;
            // Items wait at x = 2 to 6, well outside the bin's half width of 0.25. Items 0 to 3
            // carry the tag the bin accepts; item 4 does not.
            for (var i = 0; i < 5; i++)
                s.Node($"Item{i}").Tagged(i == 4 ? "Untagged" : "Wrapper").At(2 + i, 2, 0)
                    .With<Rigidbody>(r => { r.useGravity = false; r.isKinematic = true; })
                    .With<BoxCollider>(b => { b.size = new Vector3(0.1f, 0.1f, 0.1f); b.isTrigger = true; });
        });
        loop.RunUntil(() => loop.Now > 2.05);
        return (loop, () => loop.Get<ChapterController>("Narrator").indexAudioInsideChapter);
    }

    /// <summary>
    /// Puts the item at the bin's centre and allows 0.05 s for the physics to report the entry.
    /// </summary>
    private static void Drop(HeadlessLoop loop, string item)
    {
        loop.Node(item).Position = new Vector3(0, 0.3f, 0);
        loop.Advance(0.05);
    }

    [Theory]
    [InlineData(typeof(BinTrigger))]
    [InlineData(typeof(BinTrigger2))]
    public void A_bin_advances_two_seconds_after_the_item_that_completes_its_count_and_not_again(Type kind)
    {
        var (loop, advances) = Bin(kind, 3);
        Drop(loop, "Item0");
        Drop(loop, "Item1");
        Assert.Equal(2, loop.Log.Count("Bin"));
        var item = loop.Node("Item1");
        // An accepted item turns from a kinematic trigger into a solid body under gravity.
        Assert.False(item.GetComponent<BoxCollider>()!.isTrigger);
        Assert.True(item.GetComponent<Rigidbody>()!.useGravity);
        Assert.False(item.GetComponent<Rigidbody>()!.isKinematic);

        Drop(loop, "Item2");
        // Measured from the third drop, the narration has not moved at 2.45 s and has moved at
        // 2.65 s.
        loop.Advance(2.4);
        Assert.Equal(0, advances());
        loop.Advance(0.2);
        Assert.Equal(1, advances());
        Assert.Null(loop.Scene.Find("/Item0"));

        // The count goes on to 4, past the needed 3, without a second advance.
        Drop(loop, "Item3");
        loop.Advance(3);
        Assert.Equal(1, advances());
        Assert.Equal(4, loop.Get<BinTriggerBase>("Bin").Count);
    }

    [Fact]
    public void A_bin_counts_only_items_with_its_tag_and_the_same_item_twice_in_a_row_once()
    {
        var (loop, advances) = Bin(typeof(BinTrigger), 2);
        Drop(loop, "Item4");
        var bin = loop.Get<BinTriggerBase>("Bin");
        Assert.Equal(0, bin.Count);

        Drop(loop, "Item0");
        // Taking the item out and dropping it again makes a second entry. Counting it twice would
        // give 2 and complete the bin.
        loop.Node("Item0").Position = new Vector3(5, 5, 0);
        loop.Advance(0.05);
        Drop(loop, "Item0");
        Assert.Equal(1, bin.Count);
        Assert.Equal(0, advances());
    }
}
