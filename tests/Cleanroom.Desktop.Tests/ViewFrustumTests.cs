using System.Numerics;
using Cleanroom.Platform;
using Cleanroom.Platform.Rendering;

namespace Cleanroom.Desktop.Tests;

public sealed class ViewFrustumTests
{
    public static TheoryData<bool, float, float, float, float, bool> Boxes => new()
    {
        // perspective?, along the view, to the right, up, size, may be seen
        { false, 5, 0, 0, 1, true },
        { false, -5, 0, 0, 1, false },      // behind the eye
        { false, 0.5f, 0, 0, 3, true },     // the eye stands inside it
        { false, 99, 0, 0, 1, true },       // just inside the far plane
        { false, 102, 0, 0, 1, false },     // beyond it
        { false, 10, 30, 0, 1, false },     // far off to the right of a 60° view
        { false, 10, 6, 0, 1, true },       // at the right edge (16:9 widens the view sideways)
        { false, 10, 0, 8, 1, false },      // above it
        { false, 10, 0, 8, 8, true },       // big enough to reach into it
        { true, 10, 0, 0, 1, true },
        { true, 10, 9, 0, 1, true },        // orthographic: 5 up and 5 × 16/9 sideways
        { true, 10, 10, 0, 1, false },
        { true, -3, 0, 0, 1, false },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void A_box_is_left_out_only_when_it_lies_wholly_outside_the_view(bool orthographic, float along, float right, float up, float size, bool seen)
    {
        var loop = new HeadlessLoop();
        loop.Build(s => s.Node("Eye").At(1, 2, 3).Rotated(new Vector3(10, 30, 0)).With<Camera>(c =>
        {
            c.fieldOfView = 60;
            c.farClipPlane = 100;
            c.orthographic = orthographic;
            c.orthographicSize = 5;
        }));
        var camera = loop.Get<Camera>("Eye");
        var eye = camera.Node;
        var centre = eye.Position + eye.Forward * along + eye.Right * right + eye.Up * up;

        Assert.Equal(seen, ViewFrustum.Of(camera, 16f / 9).MayHold(new Bounds(centre, new Vector3(size))));
    }
}
