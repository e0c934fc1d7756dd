/*
 * Checks which camera counts as the main one and where a camera looks. Both tests build nodes in a
 * HeadlessLoop and ask the camera directly, without running a frame, so the answers have to follow
 * changes to the scene at once.
 */
using System.Numerics;
using Cleanroom.Platform.Rendering;

namespace Cleanroom.Platform.Tests.Rendering;

public class CameraTests
{
    [Fact]
    public void The_main_camera_is_the_active_enabled_one_tagged_MainCamera()
    {
        var loop = new HeadlessLoop();
        loop.Build(s =>
        {
            // Comes first in the hierarchy but has no tag, so it must never be chosen.
            s.Node("Other").With<Camera>();
            s.Node("Rig1").Child("Eye", e => e.Tagged("MainCamera").With<Camera>());
            s.Node("Rig2").Child("Eye", e => e.Tagged("MainCamera").With<Camera>());
        });
        Assert.Same(loop.Get<Camera>("Rig1/Eye"), Camera.FindMain(loop.Engine));

        // Hierarchy order decides, not the order the nodes came in.
        loop.Node("Rig2").SetSiblingIndex(0);
        Assert.Same(loop.Get<Camera>("Rig2/Eye"), Camera.FindMain(loop.Engine));
        // Rig1 goes back to the front; otherwise Rig2 would be found anyway and the next check
        // would prove nothing.
        loop.Node("Rig1").SetSiblingIndex(0);

        // Switches off the parent, not the eye: an inactive parent must rule out the camera below
        // it.
        loop.Node("Rig1").SetActive(false);
        Assert.Same(loop.Get<Camera>("Rig2/Eye"), Camera.FindMain(loop.Engine));

        loop.Get<Camera>("Rig2/Eye").enabled = false;
        Assert.Null(Camera.FindMain(loop.Engine));
    }

    [Fact]
    public void The_view_looks_along_the_nodes_forward()
    {
        var loop = new HeadlessLoop();
        loop.Build(s => s.Node("Eye").At(0, 1.7f, 0).With<Camera>(c => c.nearClipPlane = 0.1f));
        var camera = loop.Get<Camera>("Eye");
        camera.Node.LocalRotation = MathUtil.FromEulerDegrees(0, 90, 0);

        // Turned 90° about Y, forward is −X: a point 5 m along it lies straight ahead in view space.
        var inView = Vector3.Transform(new Vector3(-5, 1.7f, 0), camera.worldToCameraMatrix);
        Assert.True(Vector3.Distance(new Vector3(0, 0, -5), inView) < 1e-4f, $"{inView}");

        // After the division by W, depth has to lie between 0 at the near plane and 1 at the far
        // plane.
        var clip = Vector4.Transform(new Vector4(inView, 1), camera.ProjectionMatrix(16f / 9));
        Assert.InRange(clip.Z / clip.W, 0f, 1f);
    }
}
