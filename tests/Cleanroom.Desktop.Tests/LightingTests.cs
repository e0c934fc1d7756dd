using System.Numerics;
using Cleanroom.Platform;
using Cleanroom.Platform.Rendering;

namespace Cleanroom.Desktop.Tests;

/// <summary>The lit program's light, shadow and glow, seen from straight above with an orthographic camera.</summary>
[Collection(RenderWindowCollection.Name)]
public sealed class LightingTests
{
    private const float HalfHeight = 4;
    private const float Ambient = 0.2f;

    private readonly RenderWindow window;

    public LightingTests(RenderWindow window)
    {
        this.window = window;
    }

    // The floor's texture: its left half white, its right half mid grey (on the floor, from x 2 on).
    private static Texture2D HalfAndHalf()
    {
        var px = new byte[8 * 1 * 4];
        for (var i = 0; i < 8; i++)
        {
            var v = (byte)(i < 4 ? 255 : 128);
            (px[i * 4], px[i * 4 + 1], px[i * 4 + 2], px[i * 4 + 3]) = (v, v, v, 255);
        }
        return new Texture2D(8, 1, px);
    }

    private static void Build(RenderScene scene, Material floor)
    {
        RenderSettings.Of(scene.Loop.Engine).ambientLight = new Vector4(Ambient, Ambient, Ambient, 1);
        scene.Loop.Build(s =>
        {
            s.Node("Eye").Tagged(Camera.MainCameraTag).At(0, 6, 0).Rotated(new Vector3(-90, 0, 0))
                .With<Camera>(c => { c.orthographic = true; c.orthographicSize = HalfHeight; c.clearFlags = CameraClearFlags.SolidColor; c.backgroundColor = new Vector4(0, 0, 0, 1); });
            // Down at 45° towards +x: a point's shadow falls as far along x as it stands above the floor.
            s.Node("Sun").Rotated(new Vector3(-45, -90, 0))
                .With<Light>(l => { l.type = LightType.Directional; l.intensity = 1; l.shadows = true; });
            s.Node("Floor").At(2, -0.05f, 0).Scaled(new Vector3(16, 0.1f, 9))
                .With<MeshFilter>(f => f.primitive = PrimitiveType.Box).With<MeshRenderer>(r => r.sharedMaterial = floor);
            // A cube from x -2 to -1, 1 m to 2 m up: its shadow covers x -1 to 1 on the floor.
            s.Node("Blocker").At(-1.5f, 1.5f, 0)
                .With<MeshFilter>(f => f.primitive = PrimitiveType.Box).With<MeshRenderer>(r => r.sharedMaterial = new Material("Standard"));
        });
    }

    // Where a point of the floor (y = 0, z = 0) is seen.
    private static double ScreenX(float x) => 0.5 + x / (2 * HalfHeight * RenderWindow.Width / (double)RenderWindow.Height);

    private static int Grey(Pixels shot, float x) => shot.AtFraction(ScreenX(x), 0.5).G;

    [WindowFact]
    public void ALitTexturedFloorShowsTheCubesShadowWhereTheMainLightIsBlocked()
    {
        window.Run(() =>
        {
            using var scene = new RenderScene();
            Build(scene, new Material("Standard") { mainTexture = HalfAndHalf() });
            var forward = scene.Loop.Node("Sun").Forward;
            Assert.True(MathF.Abs(forward.Z) < 1e-3 && forward.X > 0.7f && forward.Y < -0.7f, $"the light shines along {forward}");
            var cos = MathF.Sqrt(0.5f);
            int White(float light) => (int)MathF.Round(255 * light);
            int Mid(float light) => (int)MathF.Round(128 * light);

            scene.Renderer.Shadows = true;
            var shot = scene.Draw();
            Assert.True(scene.Renderer.ShadowDrawCalls > 0);
            // Lit by the light and the ambient, in the texture's two tones.
            Assert.InRange(Grey(shot, -4), White(Ambient + cos) - 10, White(Ambient + cos) + 10);
            Assert.InRange(Grey(shot, 4), Mid(Ambient + cos) - 8, Mid(Ambient + cos) + 8);
            // In the cube's shadow only the ambient light is left.
            Assert.InRange(Grey(shot, -0.5f), White(Ambient) - 10, White(Ambient) + 10);
            Assert.InRange(Grey(shot, 0.5f), White(Ambient) - 10, White(Ambient) + 10);

            // Without shadows the same floor is lit all over.
            scene.Renderer.Shadows = false;
            shot = scene.Draw();
            Assert.Equal(0, scene.Renderer.ShadowDrawCalls);
            Assert.InRange(Grey(shot, 0.5f), White(Ambient + cos) - 10, White(Ambient + cos) + 10);
        });
    }

    [WindowFact]
    public void LightAtTheCornersKeepsTheShadowPerPixelAndLeavesOutTheHighlight()
    {
        window.Run(() =>
        {
            using var scene = new RenderScene();
            var floor = new Material("Standard") { mainTexture = HalfAndHalf() };
            floor.SetFloat(SceneRenderer.GlossProperty, 0.3f);
            Build(scene, floor);
            var lit = Ambient + MathF.Sqrt(0.5f);
            scene.Renderer.Shadows = true;
            scene.Renderer.PixelLight = false;
            // The floor is one quad: its shadow comes from the map at each pixel, not from its four corners.
            var shot = scene.Draw();
            Assert.InRange(Grey(shot, -4), (int)(255 * lit) - 10, (int)(255 * lit) + 10);
            Assert.InRange(Grey(shot, 4), (int)(128 * lit) - 8, (int)(128 * lit) + 8);
            Assert.InRange(Grey(shot, -0.5f), (int)(255 * Ambient) - 10, (int)(255 * Ambient) + 10);
            Assert.InRange(Grey(shot, 0.5f), (int)(255 * Ambient) - 10, (int)(255 * Ambient) + 10);

            // The light turned to mirror into the eye (6 m above x 0) off the floor's grey half at x 4: there
            // light per pixel shows its highlight, and light at the corners none.
            var sun = scene.Loop.Node("Sun");
            sun.EulerAngles = new Vector3(-MathF.Atan2(6, 4) * 180 / MathF.PI, 90, 0);
            var mirrored = Vector3.Normalize(new Vector3(-4, -6, 0));
            Assert.True(Vector3.Dot(sun.Forward, mirrored) > 0.999f, $"the light shines along {sun.Forward}");
            var flat = Grey(scene.Draw(), 4);
            Assert.InRange(flat, (int)(128 * (Ambient - mirrored.Y)) - 8, (int)(128 * (Ambient - mirrored.Y)) + 8);
            scene.Renderer.PixelLight = true;
            var shining = Grey(scene.Draw(), 4);
            Assert.True(shining > flat + 20, $"the highlight shows with light per pixel ({shining} against {flat})");
        });
    }

    [WindowFact]
    public void AShadowFollowsItsCasterAndASurfaceThatCastsNoneLeavesTheFloorLit()
    {
        window.Run(() =>
        {
            using var scene = new RenderScene();
            Build(scene, new Material("Standard"));
            scene.Renderer.Shadows = true;
            var lit = (int)MathF.Round(255 * (Ambient + MathF.Sqrt(0.5f)));
            Assert.InRange(Grey(scene.Draw(), 0), 0, 80);

            // Moved 3 m to the right, its shadow goes with it.
            scene.Loop.Node("Blocker").Position += new Vector3(3, 0, 0);
            var shot = scene.Draw();
            Assert.InRange(Grey(shot, 0), lit - 10, lit + 10);
            Assert.InRange(Grey(shot, 3), 0, 80);

            // A material that casts no shadow (a ceiling's, lamps') lets the light through.
            var glassLike = new Material("Standard");
            glassLike.SetFloat(SceneRenderer.CastShadowsProperty, 0);
            scene.Loop.Node("Blocker").GetComponent<MeshRenderer>()!.sharedMaterial = glassLike;
            Assert.InRange(Grey(scene.Draw(), 3), lit - 10, lit + 10);
        });
    }

    [WindowFact]
    public void ALampsOwnGlowShowsWithNoLightOnIt()
    {
        window.Run(() =>
        {
            using var scene = new RenderScene();
            var lamp = new Material("Standard") { color = new Vector4(1, 1, 1, 1) };
            lamp.SetColor(SceneRenderer.EmissionProperty, new Vector4(0.9f, 0.8f, 0.5f, 1));
            RenderSettings.Of(scene.Loop.Engine).ambientLight = new Vector4(0, 0, 0, 1);
            scene.Loop.Build(s =>
            {
                s.Node("Eye").Tagged(Camera.MainCameraTag).At(0, 0, 5).With<Camera>(c => { c.clearFlags = CameraClearFlags.SolidColor; c.backgroundColor = new Vector4(0, 0, 0, 1); });
                s.Node("Lamp").Scaled(new Vector3(2, 2, 0.1f)).With<MeshFilter>(f => f.primitive = PrimitiveType.Box).With<MeshRenderer>(r => r.sharedMaterial = lamp);
                s.Node("Dark").At(2.5f, 0, 0).Scaled(new Vector3(1, 1, 0.1f)).With<MeshFilter>(f => f.primitive = PrimitiveType.Box).With<MeshRenderer>(r => r.sharedMaterial = new Material("Standard"));
            });
            var shot = scene.Draw();
            Assert.True(Pixels.Near(shot.AtFraction(0.5, 0.5), (230, 204, 128), 6), $"the lamp is {shot.AtFraction(0.5, 0.5)}");
            Assert.True(Pixels.Near(shot.AtFraction(0.5 + 2.5 / (2 * 5 * MathF.Tan(MathF.PI / 6) * RenderWindow.Width / RenderWindow.Height), 0.5), (0, 0, 0), 4));
        });
    }
}
