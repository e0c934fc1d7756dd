/*
 * Plays the desktop mode against the repository's own scenes without a window, in game time that
 * moves 1/90 s a frame. A test builds a HeadlessLoop, installs DesktopMode on its engine, loads a
 * scene and lets three frames pass. Then Do runs short walkthrough texts of clicks, keys and
 * walks, or the input script presses keys directly, and the test reads DesktopMode, the
 * interactors and the scene's nodes. Steps build on each other: the first click captures the
 * mouse, and the card is brought into reach by walking up and crouching before it is clicked. The
 * last theory plays the walkthrough files themselves.
 */
using System.Numerics;
using Cleanroom.Narration;
using Cleanroom.Platform;
using Cleanroom.Platform.Input;
using Cleanroom.Platform.Interaction;
using Cleanroom.Platform.XR;

namespace Cleanroom.Desktop.Tests;

/// <summary>
/// The desktop mode in the door training, headless in game time: what a person does with the
/// mouse and keyboard (through desktop walkthrough steps and scripted keys), and what the
/// interaction layer then holds.
/// </summary>
public sealed class DesktopModeTests
{
    /// <summary>
    /// Starts in the door training. DesktopMode goes on the engine before the scene loads, and it
    /// stays there when a scene is loaded again, as the restart test shows. The three frames give
    /// scene and mode time to start before a test reads them.
    /// </summary>
    private static (HeadlessLoop Loop, DesktopMode Mode) Door()
    {
        var loop = RepositoryContentLoop();
        var mode = DesktopMode.Install(loop.Engine);
        loop.Load("DoorDisinfection");
        loop.Frames(3);
        return (loop, mode);
    }

    internal static HeadlessLoop RepositoryContentLoop()
    {
        // One frame is 1/90 s here, so Frames(30) is a third of a second, while Advance takes
        // seconds.
        var loop = new HeadlessLoop(1f / 90);
        ContentLibrary.Attach(loop.Engine, RenderScene.RepositoryContent, [typeof(Engine).Assembly, typeof(ChapterController).Assembly]);
        return loop;
    }

    /// <summary>Plays desktop steps to their end in the running scene.</summary>
    private static void Do(HeadlessLoop loop, string steps, double limit = 20)
    {
        // The steps are pasted under "steps:", so a caller's text must keep its two-space indent
        // and end each line with a line break. The walkthrough is made for the scene that is
        // running, which must therefore be loaded already. Text that does not parse throws with
        // its list of problems.
        var walkthrough = Walkthrough.Parse("mode: desktop\nsteps:\n" + steps, "test.yaml", loop.Scene.Name, out var problems)
            ?? throw new InvalidOperationException(string.Join("\n", problems));
        // Each call adds a runner of its own. The narration lookup gives null, so these steps play
        // without narration.
        var runner = loop.Engine.AddSystem(new WalkthroughRunner(walkthrough, _ => null));
        // The limit is game time, not clock time. A runner that is still busy then has no
        // successful result, so the assertion fails, with "the steps did not end" if there is no
        // result at all.
        var end = loop.Now + limit;
        while (!runner.Finished && loop.Now < end) loop.Frame();
        Assert.True(runner.Result is { Succeeded: true }, runner.Result?.Message ?? "the steps did not end");
    }

    private static XRBaseInteractor Interactor(HeadlessLoop loop, string hand) => loop.Get<XRBaseInteractor>($"/XRRig/Offset/{hand}");

    /// <summary>
    /// Goes through the whole life of a grab: aimed at from too far, clicked in vain, approached,
    /// taken, and dropped with a second click.
    /// </summary>
    [Fact]
    public void TheCrosshairNamesTheCardWithTooFarUntilItIsInReachAndOnlyThenAClickTakesIt()
    {
        var (loop, mode) = Door();
        // The first click only captures the mouse, which the next line checks; the steps after it
        // can then aim.
        Do(loop, "  - click: here\n  - aim: /KeyCard\n");
        Assert.True(mode.Captured);
        Assert.Equal(DesktopAimKind.Take, mode.Aim?.Kind);
        Assert.Equal("Key card (too far)", mode.Aim?.Label);
        // Out of reach, the click must have no effect even half a second later, so a grab that
        // comes late is caught as well.
        Do(loop, "  - click: here\n  - wait: 0.5\n");
        Assert.Null(mode.HeldBy(XRNode.RightHand));

        Do(loop, "  - walk: /KeyCard\n    within: 0.5\n  - key: C\n  - wait: 0.5\n  - aim: /KeyCard\n");
        Assert.Equal("Key card", mode.Aim?.Label);
        Assert.True(mode.Aim?.InReach);
        Do(loop, "  - click: here\n  - waitLog: took Key card with the right hand\n    timeout: 1\n");
        var card = loop.Get<XRGrabInteractable>("/KeyCard");
        // The desktop mode and the interaction layer each keep their own idea of what is held, so
        // both are asked.
        Assert.Same(card, mode.HeldBy(XRNode.RightHand));
        Assert.True(Interactor(loop, "RightHand").IsSelecting(card));
        // The hand closed on it.
        loop.Advance(0.3);
        var fingers = loop.Node("/XRRig/RightPhysicsHand/Glove/Wrist/Middle1").LocalRotation;
        // The W of a unit quaternion is the cosine of half its angle, so twice the arc cosine
        // gives the bend. Abs is needed because q and -q are the same rotation, and Min keeps a W
        // rounded to just over 1 from giving NaN. 50 degrees corresponds to a W of about 0.906; a
        // smaller W is a stronger bend.
        Assert.True(2 * MathF.Acos(Math.Min(1, MathF.Abs(fingers.W))) * 180 / MathF.PI > 50, $"the fingers are at {fingers}");

        // A second click lets go: the interaction layer no longer holds it, and it lands.
        Do(loop, "  - click: here\n  - wait: 1.5\n");
        Assert.Null(mode.HeldBy(XRNode.RightHand));
        Assert.False(card.isSelected);
        Assert.True(card.Node.Position.Y < 1.0f, $"the card hangs at {card.Node.Position}");
    }

    [Fact]
    public void AHeldCardGoesWhereTheCrosshairPointsAndLiesOnTheReader()
    {
        var (loop, mode) = Door();
        // The first C crouches to bring the card into reach, the second stands up again before the
        // walk to the reader.
        Do(loop, "  - click: here\n  - walk: /KeyCard\n    within: 0.5\n  - key: C\n  - wait: 0.5\n  - click: /KeyCard\n  - waitLog: took\n    timeout: 1\n  - key: C\n");
        Do(loop, "  - walk: /GowningRoom/CardReader\n    within: 0.5\n  - aim: /GowningRoom/CardReader\n  - wait: 0.5\n");
        var card = loop.Node("/KeyCard").Position;
        var reader = loop.Node("/GowningRoom/CardReader").Position;
        // In front of the reader's face (+z), touching it, within a few centimetres of where the crosshair meets it.
        Assert.True(MathF.Abs(card.X - reader.X) < 0.06f && MathF.Abs(card.Y - reader.Y) < 0.06f, $"card {card}, reader {reader}");
        // The range leans to the front: the card's centre may lie up to 8 cm before the reader's
        // centre but only 3 cm behind it.
        Assert.InRange(card.Z - reader.Z, -0.03f, 0.08f);
    }

    [Fact]
    public void AnEmptyHandHeldOnTheZipOfTheTraineesOwnSuitRunsUpItWithTheCrosshairAndRestsWhenLetGo()
    {
        var loop = RepositoryContentLoop();
        var mode = DesktopMode.Install(loop.Engine);
        loop.Load("Gowning");
        loop.Frames(3);
        // The suit is switched on directly, which spares the test the dressing steps that come
        // before the zip.
        loop.Scene.Find("/XRRig/Sockets/Coverall")!.SetActive(true);

        Do(loop, "  - click: here\n  - aim: /XRRig/Sockets/Coverall/Zip/Point0\n");
        Assert.Equal(DesktopAimKind.Touch, mode.Aim?.Kind);
        Assert.Equal("Zip", mode.Aim?.Label);

        // The drag keeps the button down from the lowest point to the collar. A finished zip shows
        // in that its node can no longer be found in the scene.
        Do(loop, "  - mouseDrag: /XRRig/Sockets/Coverall/Zip/Point0\n    onto: /XRRig/Sockets/Coverall/Collar\n  - wait: 0.3\n");
        Assert.Null(loop.Scene.Find("/XRRig/Sockets/Coverall/Zip"));

        loop.Advance(0.5);
        var hand = loop.Node("/XRRig/Offset/RightHand").Position;
        var collar = loop.Node("/XRRig/Sockets/Coverall/Collar").Position;
        // After the button is released the hand must leave the collar; half a second later it has
        // to be more than 15 cm away.
        Assert.True(Vector3.Distance(hand, collar) > 0.15f, $"the hand stays at the collar, {hand}");
    }

    [Fact]
    public void EachHandKeepsWhatItTookAndShiftClickTakesWithTheLeft()
    {
        var (loop, mode) = Door();
        Do(loop, "  - click: here\n  - walk: /KeyCard\n    within: 0.5\n  - key: C\n  - wait: 0.5\n  - click: /KeyCard\n  - waitLog: took\n    timeout: 1\n");
        // A second grabbable on the same table, for the other hand.
        var cloth = loop.Node("/Cloth");
        // The cloth is put 25 cm to the side of the card and a little above the table, and its
        // grab component is switched on by hand. The 30 frames let it fall and come to rest before
        // it is clicked.
        cloth.Position = loop.Node("/KeyCard").Position + new Vector3(0.25f, 0.05f, 0.1f);
        cloth.GetComponent<XRGrabInteractable>()!.enabled = true;
        loop.Frames(30);
        Do(loop, "  - shiftClick: /Cloth\n  - waitLog: took Cleaning cloth with the left hand\n    timeout: 1\n  - wait: 0.5\n");
        Assert.Same(loop.Get<XRGrabInteractable>("/KeyCard"), mode.HeldBy(XRNode.RightHand));
        Assert.Same(loop.Get<XRGrabInteractable>("/Cloth"), mode.HeldBy(XRNode.LeftHand));
        Assert.True(Interactor(loop, "LeftHand").IsSelecting(loop.Get<XRGrabInteractable>("/Cloth")));
        Assert.True(Interactor(loop, "RightHand").IsSelecting(loop.Get<XRGrabInteractable>("/KeyCard")));
    }

    private static (HeadlessLoop Loop, DesktopMode Mode) Hands()
    {
        var loop = RepositoryContentLoop();
        var mode = DesktopMode.Install(loop.Engine);
        loop.Load("HandDisinfection");
        loop.Frames(3);
        return (loop, mode);
    }

    /// <summary>
    /// Runs with the default distance and with both ends of the allowed range, so the hand is shown
    /// to follow the setting and not one fixed place.
    /// </summary>
    [Theory]
    [InlineData(DesktopSettings.DefaultHoldOut)]
    [InlineData(DesktopSettings.MinHoldOut)]
    [InlineData(DesktopSettings.MaxHoldOut)]
    public void FHoldsTheLeftHandOutUnderTheCrosshairVTurnsItOverAndFTakesItBack(float holdOut)
    {
        var (loop, mode) = Hands();
        mode.Settings.HoldOut = holdOut;
        loop.Node("/XRRig/Offset/LeftHand/SprayTarget").SetActive(true);
        var head = loop.Node("/XRRig/Offset/Camera");
        var hand = loop.Node("/XRRig/Offset/LeftHand");
        Do(loop, "  - click: here\n  - key: F\n  - wait: 0.5\n");
        Assert.Equal(XRNode.LeftHand, mode.HeldOut);
        // The dot product with the view direction gives how far the hand is along the line of
        // sight; what remains after taking that part away is how far it is off to the side. A hand
        // 0.5 m ahead and 0.03 m to the right gives 0.5 and 0.03.
        var along = Vector3.Dot(hand.Position - head.Position, head.Forward);
        Assert.Equal(holdOut, along, 0.02f);
        var aside = (hand.Position - head.Position - head.Forward * along).Length();
        Assert.True(aside < 0.08f, $"the hand is {aside:0.00} m off the line of sight");
        Assert.Equal("Left glove", mode.Aim?.Label);
        Assert.True(mode.Aim?.InReach);

        // Kept from before the turn. A dot product under -0.95 with the new direction means that
        // the hand has turned by more than about 162 degrees; the distance must stay as it was.
        var palmSide = hand.Right;
        Do(loop, "  - key: V\n  - wait: 0.5\n");
        Assert.True(mode.BackUp);
        Assert.True(Vector3.Dot(palmSide, hand.Right) < -0.95f, $"the hand did not turn over: {palmSide} then {hand.Right}");
        Assert.Equal(holdOut, Vector3.Dot(hand.Position - head.Position, head.Forward), 0.02f);

        Do(loop, "  - key: F\n  - wait: 0.5\n");
        Assert.Null(mode.HeldOut);
        // The place where the hand was held out, worked out from the head as it is now, so the
        // check asks whether the hand really went back.
        var outThere = head.Position + head.Forward * holdOut;
        Assert.True(Vector3.Distance(hand.Position, outThere) > 0.15f, $"the hand stays held out at {hand.Position}");
        Assert.NotEqual("Left glove", mode.Aim?.Label);
    }

    [Fact]
    public void TheBottleInTheRightHandPointsItsNozzleAtTheHeldOutGloveWithoutPushingTheTraineeAndItsSprayReachesIt()
    {
        var (loop, mode) = Hands();
        // Here the scene itself switches on the glove's spray target, and the step waits up to 20
        // s for it; hence the limit of 40 s in place of the usual 20. C is pressed twice, to
        // crouch for the bottle and to stand again, before F holds out the left hand.
        Do(loop, "  - click: here\n  - waitActive: /XRRig/Offset/LeftHand/SprayTarget\n    timeout: 20\n  - walk: /SprayBottle\n    within: 0.6\n  - key: C\n  - wait: 0.5\n"
            + "  - click: /SprayBottle\n  - waitLog: took Spray bottle with the right hand\n    timeout: 2\n  - key: C\n  - key: F\n  - wait: 1\n", limit: 40);
        var rig = loop.Node("/XRRig").Position;
        var nozzle = loop.Node("/SprayBottle/Nozzle");
        var glove = loop.Node("/XRRig/Offset/LeftHand/SprayTarget");
        var pointing = Vector3.Dot(nozzle.Forward, Vector3.Normalize(glove.Position - nozzle.Position));
        // 0.95 allows the nozzle to be about 18 degrees off the straight line to the glove.
        Assert.True(pointing > 0.95f, $"the nozzle points {MathF.Acos(pointing) * 180 / MathF.PI:0} degrees away from the glove");
        // Held this near, the bottle stays clear of the trainee's body rather than shoving it away.
        loop.Advance(1);
        Assert.True(Vector3.Distance(rig, loop.Node("/XRRig").Position) < 0.02f, $"the trainee went from {rig} to {loop.Node("/XRRig").Position}");
        // Half a second of the right button has to be logged as a spray and then move the training
        // on, seen by the cloth's spray becoming active. The bottle must still be in the hand
        // afterwards.
        Do(loop, "  - rightClick: here\n    seconds: 0.5\n  - waitLog: Spray detected\n    timeout: 1\n  - waitActive: /Airlock/SprayTable/ClothSpray\n    timeout: 3\n");
        Assert.Same(loop.Get<XRGrabInteractable>("/SprayBottle"), mode.HeldBy(XRNode.RightHand));
    }

    [Fact]
    public void WithTheLeftHandInUseTheOtherHandHeldOutIsTheRight()
    {
        var (loop, mode) = Hands();
        // Shift with the click puts the bottle in the left hand, which leaves the right one as the
        // free hand for F.
        Do(loop, "  - click: here\n  - walk: /SprayBottle\n    within: 0.6\n  - key: C\n  - wait: 0.5\n  - shiftClick: /SprayBottle\n"
            + "  - waitLog: took Spray bottle with the left hand\n    timeout: 2\n  - key: F\n  - wait: 0.5\n");
        Assert.Equal(XRNode.RightHand, mode.HeldOut);
        var head = loop.Node("/XRRig/Offset/Camera");
        var right = loop.Node("/XRRig/Offset/RightHand").Position;
        Assert.Equal(mode.Settings.HoldOut, Vector3.Dot(right - head.Position, head.Forward), 0.02f);
        Assert.Same(loop.Get<XRGrabInteractable>("/SprayBottle"), mode.HeldBy(XRNode.LeftHand));
    }

    /// <summary>
    /// Plays the chain of three points twice, first too fast and then slowly enough. The points
    /// shown tell where the chain stands: only the first at the start, the third when the first two
    /// are done, none when it is complete.
    /// </summary>
    [Fact]
    public void ClickingTheWashingPointsInTurnWalksTheChainWithTheHandStayingAtTheStationAndTooFastStartsItAgain()
    {
        var (loop, _) = Hands();
        loop.Node("/Station/Washing").SetActive(true);
        var tracker = loop.Get<Cleanroom.Hands.HandsManager>("/Station");
        // The washing is started by a direct call, and its node is switched on by hand, so the
        // test need not play the training up to this step.
        tracker.WashHand();
        bool Shown(int i) => loop.Node($"/Station/PalmLeft/Point{i}").ActiveSelf;
        Do(loop, "  - click: here\n  - walk: /Station/Mark\n    within: 0.1\n");

        // All three at once: the chain starts again from its first point.
        Do(loop, "  - click: /Station/PalmLeft/Point1\n  - click: /Station/PalmLeft/Point2\n  - click: /Station/PalmLeft/Point3\n  - wait: 0.2\n");
        Assert.True(Shown(1) && !Shown(2) && !Shown(3), "the chain did not start again");
        Assert.Equal(0, tracker.positions!.positionsCount);

        // Slowly: between the clicks the empty hand rests inside the station's area, so its time counts.
        Do(loop, "  - click: /Station/PalmLeft/Point1\n  - wait: 3\n  - click: /Station/PalmLeft/Point2\n  - wait: 3\n");
        Assert.True(tracker.startCount, "the resting hand is outside the washing area");
        // The counted time must reach what the tracker asks for before the last point is clicked;
        // the two waits of 3 s are there to provide it.
        Assert.True(tracker.tempTimer >= tracker.doingTime, $"only {tracker.tempTimer:0.0} s counted");
        Assert.True(Shown(3));
        Do(loop, "  - click: /Station/PalmLeft/Point3\n  - wait: 0.2\n");
        Assert.False(Shown(1) || Shown(2) || Shown(3), "the chain started again after a slow pass");
    }

    [Fact]
    public void CrouchingLowersTheHeadHalfAMetreSmoothlyAndAnotherCStandsUp()
    {
        var (loop, _) = Door();
        var head = loop.Node("/XRRig/Offset/Camera");
        var standing = head.Position.Y;
        // The key is scripted directly and not through Do, because the test has to look at the
        // head a few frames into the movement.
        InputSystem.Of(loop.Engine).Script.Press(Key.C);
        loop.Frames(2);
        InputSystem.Of(loop.Engine).Script.Release(Key.C);
        loop.Frame();
        // Three frames, or 0.033 s, after the press the head must have started down but not have
        // dropped more than 10 cm. A jump straight to the crouching height fails here.
        Assert.InRange(standing - head.Position.Y, 0.001f, 0.1f);
        loop.Advance(1);
        Assert.Equal(standing - DesktopMode.CrouchDepth, head.Position.Y, 0.01f);
        // C works as a switch, so it had to be released before this second press could count as a
        // new one.
        InputSystem.Of(loop.Engine).Script.Press(Key.C);
        loop.Frame();
        InputSystem.Of(loop.Engine).Script.Release(Key.C);
        loop.Advance(1);
        Assert.Equal(standing, head.Position.Y, 0.01f);
    }

    [Fact]
    public void AClickOnAWorldButtonPressesItThroughTheCrosshair()
    {
        var (loop, _) = Door();
        // M raises the wrist menu in front of the view; its button is pressed by clicking on it.
        Do(loop, "  - click: here\n  - key: M\n  - wait: 0.6\n  - click: /XRRig/Offset/LeftHand/WristMenu/Start\n");
        // The button's effect is a change of scene to the first one in the build list, which is
        // given 3 s of game time.
        Assert.True(loop.RunUntil(() => loop.Scene.Name == loop.Engine.Scenes.BuildList[0], 3), $"still in {loop.Scene.Name}");
    }

    [Fact]
    public void TheTimedContactOfAWipingZoneShowsAsProgress()
    {
        var (loop, mode) = Door();
        Assert.Null(mode.Progress);
        loop.Node("/Cleanroom/Door/Leaf/Zones/Upper").SetActive(true);
        loop.Frame();
        // The zone was switched on and given a frame first, so that there is a contact for the
        // engine to find.
        var zone = loop.Engine.FindAll<ITimedContact>().OfType<Component>().First();
        // Progress is read from whatever counts a contact, whatever it is.
        var field = typeof(Cleanroom.Interactions.WipingZone).GetField("_isCollision", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        // The contact is faked by writing two private fields found by name. Renaming either makes
        // GetField return null, which the "!" does not prevent, and SetValue then throws.
        var time = typeof(Cleanroom.Interactions.WipingZone).GetField("_currentTime", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        field.SetValue(zone, true);
        time.SetValue(zone, 1.35f);
        loop.Frame();
        Assert.NotNull(mode.Progress);
        // The range leaves room for the zone's own setting: 1.35 s is between 0.4 and 0.6 of any
        // full time from 2.25 s to 3.375 s.
        Assert.InRange(mode.Progress!.Value, 0.4f, 0.6f);
    }

    [Fact]
    public void ScreensWithoutAPlayerNeverTakeTheMouse()
    {
        var loop = RepositoryContentLoop();
        var mode = DesktopMode.Install(loop.Engine);
        loop.Load("Login");
        loop.Frames(3);
        var script = InputSystem.Of(loop.Engine).Script;
        // The same first click that captures the mouse in a training scene. On the login screen it
        // must leave the cursor free, both in the mode's own state and in the input system.
        script.MoveMouse(new Vector2(30, 30)).Press(MouseButton.Left);
        loop.Frame();
        script.Release(MouseButton.Left);
        loop.Frames(2);
        Assert.False(mode.Playing);
        Assert.False(mode.Captured);
        Assert.False(InputSystem.Of(loop.Engine).cursorLocked);
    }

    [Fact]
    public void RestartingStartsStandingAndEmptyHanded()
    {
        var (loop, mode) = Door();
        Do(loop, "  - click: here\n  - walk: /KeyCard\n    within: 0.5\n  - key: C\n  - wait: 0.5\n  - click: /KeyCard\n  - waitLog: took\n    timeout: 1\n");
        Assert.True(mode.Crouched);
        // The scene is loaded anew while the DesktopMode object stays the same, so whatever it
        // remembers of the old scene has to be cleared.
        loop.Engine.Scenes.ReloadActiveScene();
        loop.Frames(3);
        Assert.False(mode.Crouched);
        Assert.Null(mode.HeldBy(XRNode.RightHand));
        // The simulated controller keeps its own state too; its grip must be back at zero, or the
        // right hand would still be squeezing in the new scene.
        Assert.Equal(0, XRDeviceSimulator.Of(loop.Engine).RightHand.grip);
    }

    [Fact]
    public void ADesktopWalkthroughMayNotSetTheDevicesDirectly()
    {
        var walkthrough = Walkthrough.Parse("mode: desktop\nsteps:\n  - click: here\n  - grip: right\n  - moveHand: /A\n    hand: left\n", "w.yaml", "Room", out var problems);
        Assert.Null(walkthrough);
        Assert.Equal(2, problems.Count);
        Assert.All(problems, p => Assert.Contains("sets the devices directly", p.Message));
        Assert.Equal(5, problems[1].Line);
    }

    /// <summary>
    /// One case for each file in the folder, so a new walkthrough is tested as soon as it is there.
    /// The names are sorted by ordinal value because GetFiles promises no order.
    /// </summary>
    public static IEnumerable<object[]> DesktopWalkthroughs() =>
        Directory.GetFiles(Path.Combine(RenderScene.RepositoryContent, "walkthroughs", AutoplayCommand.DesktopFolder), "*.yaml")
            .Select(f => new object[] { Path.GetFileNameWithoutExtension(f) }).OrderBy(o => (string)o[0], StringComparer.Ordinal);

    [Theory]
    [MemberData(nameof(DesktopWalkthroughs))]
    public void EveryDesktopWalkthroughPlaysToTheEndOfItsNarration(string name)
    {
        var file = Path.Combine(RenderScene.RepositoryContent, "walkthroughs", AutoplayCommand.DesktopFolder, name + ".yaml");
        var walkthrough = Walkthrough.Load(file, name, out var problems) ?? throw new InvalidOperationException(string.Join("\n", problems));
        Assert.True(walkthrough.Desktop);
        var loop = RepositoryContentLoop();
        DesktopMode.Install(loop.Engine);
        // Unlike in Do, the runner is added before the scene loads, and it gets the real narration
        // lookup, since a walkthrough plays from the scene's start to the end of its narration.
        var runner = loop.Engine.AddSystem(new WalkthroughRunner(walkthrough, AutoplayCommand.NarrationOf));
        loop.Load(walkthrough.Scene);
        while (!runner.Finished && loop.Now < 300) loop.Frame();
        // Called whether or not the runner has finished. If time ran out, this gives the result
        // its message; a result that is already there has to survive the call for the next line to
        // pass.
        runner.Stop("did not end within 300 s");
        Assert.True(runner.Result!.Succeeded, runner.Result.Message);
    }
}
