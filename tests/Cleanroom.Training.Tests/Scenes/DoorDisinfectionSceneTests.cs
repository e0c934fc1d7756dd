/*
 * Plays short walkthroughs in the door-disinfection scene and then inspects the scene they leave
 * behind. Each test makes a headless loop, hands it to Play with a few YAML steps, checks the
 * result, and goes on with the same loop, reading nodes and the log or running it further. Three
 * of the four stop long before the narration ends, so they check for no failed step and for a
 * message with the number of steps done, not for overall success. That number has to change when
 * steps are added or removed.
 */
using System.Numerics;
using Cleanroom.Platform;

namespace Cleanroom.Training.Tests.Scenes;

/// <summary>The door-disinfection scene of the content beyond its walkthrough: the wrist menu, and a dropped card coming back.</summary>
public sealed class DoorDisinfectionSceneTests
{
    /// <summary>
    /// Puts the scene name and the steps key in front of the given list, parses it, and fails with
    /// the parser's problems before anything is played. The raw strings passed in keep a two-space
    /// indent, because their closing quotes sit two columns left of the steps.
    /// </summary>
    private static WalkthroughResult Play(HeadlessLoop loop, string steps)
    {
        var w = Walkthrough.Parse("scene: DoorDisinfection\nsteps:\n" + steps, "walkthroughs/Test.yaml", "DoorDisinfection", out var problems);
        Assert.True(w != null, string.Join("\n", problems));
        return RepositoryContent.Play(loop, w).Result!;
    }

    /// <summary>
    /// The 0.1 s timeouts make the steps strict: the menu has to show, and the scene to change,
    /// almost at once.
    /// </summary>
    [Fact]
    public void The_wrist_menu_starts_hidden_shows_on_M_and_returns_to_the_first_scene()
    {
        var loop = RepositoryContent.Loop();
        var result = Play(loop, """
              - waitInactive: /XRRig/Offset/LeftHand/WristMenu
                timeout: 0.1
              - key: M
              - waitActive: /XRRig/Offset/LeftHand/WristMenu
                timeout: 0.1
              - press: /XRRig/Offset/LeftHand/WristMenu/Start
              - waitScene: Splash
                timeout: 0.1
              - waitLog: MainMenu Button
            """);

        Assert.True(result.Succeeded, result.Message);
        Assert.Empty(loop.Log.Errors);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(900, 500)]
    public void The_wrist_menu_opens_whole_in_view_and_nearly_face_on_with_the_hand_at_rest(int width, int height)
    {
        var loop = RepositoryContent.Loop();
        // The size is set before the walkthrough, so the menu opens in the same view that its
        // corners are measured against in pixels afterwards.
        Cleanroom.Platform.Input.InputSystem.Of(loop.Engine).Script.SetScreenSize(new Vector2(width, height));
        var result = Play(loop, """
              - key: M
              - waitActive: /XRRig/Offset/LeftHand/WristMenu
                timeout: 0.1
              - wait: 0.2
            """);
        // The steps are done; the narration has only begun, as the walkthrough stops here.
        Assert.True(result.FailedStep == null && result.Message.StartsWith("all 3 steps done", StringComparison.Ordinal), result.Message);

        var menu = loop.Node("/XRRig/Offset/LeftHand/WristMenu");
        var camera = Cleanroom.Platform.Rendering.Camera.FindMain(loop.Engine)!;
        var view = Cleanroom.Platform.UI.ScreenView.Of(camera, new Vector2(width, height));
        Span<Vector3> corners = stackalloc Vector3[4];
        menu.GetComponent<Cleanroom.Platform.UI.RectTransform>()!.GetWorldCorners(corners);
        foreach (var corner in corners)
        {
            var p = view.WorldToScreenPoint(corner);
            // A point behind the eye can still land inside the pixel range, so Z has to be
            // positive as well.
            Assert.True(p.Z > 0 && p.X >= 0 && p.X <= width && p.Y >= 0 && p.Y <= height, $"the menu's corner {corner} is drawn at {p}, outside the {width}x{height} view");
        }
        // Face-on: the panel's normal points within 35 degrees of the eye, so its text is not squashed.
        var toEye = Vector3.Normalize(camera.Node.Position - menu.Position);
        // The absolute value lets either side of the panel count as its face. A dot product of 0.9
        // gives about 26 degrees and passes; 0.8 gives about 37 and fails.
        var facing = MathF.Acos(MathF.Abs(Vector3.Dot(toEye, Vector3.Normalize(menu.Forward)))) * 180 / MathF.PI;
        Assert.True(facing < 35, $"the menu is seen {facing:0} degrees off its face");
    }

    [Fact]
    public void A_key_card_dropped_on_the_floor_goes_back_to_the_table()
    {
        var loop = RepositoryContent.Loop();
        var result = Play(loop, """
              - walkTo: /KeyCard
                within: 0.65
              - lookAt: /KeyCard
              - moveHand: /KeyCard
                hand: right
              - grip: right
              - lookAt: /GowningRoom/CardReader
              - restHand: right
              - walkTo: /Building/Threshold
                within: 1
              - release: right
              - wait: 0.2
            """);
        // Every step is done; the narration has only begun, as this is not the whole training.
        Assert.True(result.FailedStep == null && result.Message.StartsWith("all 9 steps done", StringComparison.Ordinal), result.Message);
        var card = loop.Node("/KeyCard");
        // The card must first be well away from its start, otherwise the return checked next would
        // hold without anything having happened.
        Assert.True(card.Position.Y < 1.6f && Vector3.Distance(card.Position, new Vector3(1.0f, 0.855f, 2.3f)) > 0.5f, $"the card was not carried away, it is at {card.Position}");

        // It falls to the floor, which puts it back where it lay at the start.
        Assert.True(loop.RunUntil(() => Vector3.Distance(card.Position, new Vector3(1.0f, 0.855f, 2.3f)) < 0.01f, 3), $"the card is at {card.Position}");
        // Carrying and dropping the card must not count as showing it to the reader.
        Assert.True(loop.Log.Entries.Count(e => e.Text == "Card is Checked") == 0);
    }

    /// <summary>
    /// The trainee shows the card and then stands still for 10 s. The narration must still be at
    /// step 4, neither of the two log texts may have appeared, and the entrance node must still
    /// exist, so time alone does not move the training on.
    /// </summary>
    [Fact]
    public void The_walk_in_step_waits_for_the_trainee_and_a_door_closing_in_front_of_them_ends_nothing()
    {
        var loop = RepositoryContent.Loop();
        var result = Play(loop, """
              - waitNarration: Pick up the key card
                timeout: 20
              - walkTo: /KeyCard
                within: 0.65
              - lookAt: /KeyCard
              - moveHand: /KeyCard
                hand: right
              - grip: right
              - lookAt: /GowningRoom/CardReader
              - restHand: right
              - waitNarration: Hold the card to the reader
                timeout: 10
              - walkTo: /GowningRoom/CardReader
                within: 0.6
              - moveHand: /GowningRoom/CardReader/Slot
                hand: right
              - waitLog: Card is Checked
                timeout: 10
              - restHand: right
              - wait: 10
              - waitNarration: Walk into the cleanroom
                timeout: 0.1
            """);

        // Every step is done, and the narration still waits at the walk-in step.
        Assert.True(result.FailedStep == null && result.Message.StartsWith("all 14 steps done", StringComparison.Ordinal), result.Message);
        Assert.Contains("step 4 of 9 (\"Walk into the cleanroom\")", result.Message);
        Assert.DoesNotContain(loop.Log.Entries, e => e.Text is "TriggerHere" or "DorrHere");
        Assert.True(loop.Node("/Cleanroom/Entrance").IsAlive);
    }
}
