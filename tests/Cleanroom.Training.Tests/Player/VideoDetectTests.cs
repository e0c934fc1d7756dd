/*
 * Checks that, of four hand-washing videos, VideoDetect shows the one that matches the hand and
 * side held by the HandsManager. Panel builds a tracker, a panel node and one display per pair,
 * and Shown lists the displays whose video is switched on. The tests change the tracker or the
 * panel, run a frame and compare that list.
 */
using Cleanroom.Hands;
using Cleanroom.Platform;
using Cleanroom.Player;

namespace Cleanroom.Training.Tests.Player;

public class VideoDetectTests
{
    /// <summary>
    /// Both Panel and Shown form node names from these pairs, such as "PalmLeft", and Shown returns
    /// its names in this order.
    /// </summary>
    private static readonly (WhichHand Hand, HandState State)[] Videos =
        [(WhichHand.Left, HandState.Palm), (WhichHand.Right, HandState.Palm), (WhichHand.Left, HandState.Back), (WhichHand.Right, HandState.Back)];

    /// <summary>The video panel: one display per hand and side, each with its video as first child, all shown while the panel is on.</summary>
    private static HeadlessLoop Panel()
    {
        var loop = new HeadlessLoop();
        loop.Build(s =>
        {
            s.Node("Tracker").With<HandsManager>();
            s.Node("Panel");
            foreach (var (hand, state) in Videos)
                s.Node($"{state}{hand}").With<VideoDetect>(v => (v.hand, v.state) = (hand, state)).Child("Video");
        });
        // HandActive points to a node of the built scene, so it is set after Build and before the
        // first frames run.
        foreach (var v in loop.Engine.FindAll<VideoDetect>()) v.HandActive = loop.Node("Panel");
        loop.Frames(2);
        return loop;
    }

    private static string[] Shown(HeadlessLoop loop) =>
        Videos.Select(v => $"{v.State}{v.Hand}").Where(n => loop.Node(n).Children[0].ActiveSelf).ToArray();

    [Fact]
    public void Only_the_video_of_the_tracker_s_hand_and_side_shows_as_washing_goes_on()
    {
        var loop = Panel();
        var tracker = loop.Get<HandsManager>("Tracker");

        (tracker.hand, tracker.state) = (WhichHand.Left, HandState.Back);
        loop.Frame();
        Assert.Equal(["BackLeft"], Shown(loop));

        (tracker.hand, tracker.state) = (WhichHand.Right, HandState.Palm); // both differ from Back-Left
        loop.Frame();
        Assert.Equal(["PalmRight"], Shown(loop));

        // The tracker still says right palm here, so it is the panel alone that hides the last
        // video.
        loop.Node("Panel").SetActive(false);
        loop.Frame();
        Assert.Empty(Shown(loop));
    }

    [Fact]
    public void A_display_without_its_panel_or_tracker_warns_once_and_changes_nothing()
    {
        var loop = new HeadlessLoop();
        loop.Build(s => s.Node("PalmLeft").With<VideoDetect>().Child("Video"));
        loop.Advance(0.5);

        // Neither a tracker nor HandActive is present during this half second, and the many frames
        // may leave just one warning.
        var warning = Assert.Single(loop.Log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Contains("/PalmLeft", warning.Text);
        Assert.Contains("handsManager", warning.Text);
        Assert.True(loop.Node("PalmLeft").Children[0].ActiveSelf);
    }
}
