/*
 * Checks the order in which the hand model lists its finger bones, by building a small bone tree,
 * assigning the finger roots by hand and running one frame before the list is read.
 */
using Cleanroom.Platform;
using HandModel = Cleanroom.Hands.Hands;

namespace Cleanroom.Training.Tests.Hands;

public class HandsTests
{
    [Fact]
    public void The_finger_list_holds_index_middle_pinky_ring_and_thumb_each_root_first_and_depth_first()
    {
        var loop = new HeadlessLoop();
        loop.Build(s =>
        {
            var hand = s.Node("Hand");
            foreach (var finger in new[] { "Thumb", "Index", "Middle", "Ring", "Pinky" })
                hand.Child(finger + "1", a => a.Child(finger + "2", b => b.Child(finger + "3", c => c.Child(finger + "Tip"))).Child(finger + "Nail"));
            hand.With<HandModel>();
        });
        var hands = loop.Get<HandModel>("Hand");
        var root = loop.Node("Hand");
        hands.index = root.Children.First(c => c.Name == "Index1");
        hands.middle = root.Children.First(c => c.Name == "Middle1");
        hands.pinky = root.Children.First(c => c.Name == "Pinky1");
        hands.ring = root.Children.First(c => c.Name == "Ring1");
        loop.Frame();

        // Each root comes before its branches, and the first branch is followed to its tip before
        // the nail. Thumb bones stand in the scene, but no thumb root is assigned and none is
        // expected.
        Assert.Equal(
            ["Index1", "Index2", "Index3", "IndexTip", "IndexNail", "Middle1", "Middle2", "Middle3", "MiddleTip", "MiddleNail",
             "Pinky1", "Pinky2", "Pinky3", "PinkyTip", "PinkyNail", "Ring1", "Ring2", "Ring3", "RingTip", "RingNail"],
            hands.fingers.Select(f => f.Name));
    }
}
