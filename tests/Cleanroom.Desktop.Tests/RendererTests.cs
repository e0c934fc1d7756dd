/*
 * Draws small scenes built in code and checks the renderer by the colours at a few points of the
 * picture and by its counters. Each test hands its whole body to window.Run, because OpenGL calls
 * must come from the thread that made the window; a failed assertion there is thrown again in the
 * test. Inside, a RenderScene is filled through node builders, drawn and read back, then often
 * changed and drawn again. Its using disposes of it before the body returns, so still on that
 * thread.
 */
using System.Numerics;
using Cleanroom.Platform;
using Cleanroom.Platform.Rendering;

namespace Cleanroom.Desktop.Tests;

/// <summary>
/// xUnit makes one RenderWindow for the collection, passes it to the constructor for every test and
/// runs the collection's tests one after another. The collection also disposes of the window, so no
/// test may do so.
/// </summary>
[Collection(RenderWindowCollection.Name)]
public sealed class RendererTests
{
    private readonly RenderWindow window;

    public RendererTests(RenderWindow window)
    {
        this.window = window;
    }

    private static Material Unlit(float r, float g, float b, float a = 1) => new("Unlit/Color") { color = new Vector4(r, g, b, a) };

    /// <summary>
    /// Returns a step to apply to a node, as in Camera(...)(s.Node("Eye")). The eye stands at z = 5
    /// and, unrotated, looks along −Z, so the origin is in the middle of the picture. The default
    /// mask of −1 has every bit set and so takes in all layers.
    /// </summary>
    private static Action<NodeBuilder> Camera(Vector4 background, CameraClearFlags flags = CameraClearFlags.SolidColor, float depth = 0, int cullingMask = -1) =>
        n => n.Tagged(Platform.Rendering.Camera.MainCameraTag).At(0, 0, 5)
            .With<Camera>(c => { c.clearFlags = flags; c.backgroundColor = background; c.depth = depth; c.cullingMask = cullingMask; });

    /// <summary>
    /// Gives back a step for a node, like Camera. Without a scale the box keeps its own size, since
    /// null becomes one on each axis.
    /// </summary>
    private static Action<NodeBuilder> Box(Material material, Vector3 position, Vector3? scale = null) =>
        n => n.At(position).Scaled(scale ?? Vector3.One)
            .With<MeshFilter>(f => f.primitive = PrimitiveType.Box)
            .With<MeshRenderer>(r => r.sharedMaterial = material);

    /// <summary>
    /// Takes x and y as fractions of the picture, so (0.5, 0.5) is its centre whatever the window's
    /// size. Colours are 0 to 255, and the tolerance leaves room for rounding.
    /// </summary>
    private static void AssertNear(Pixels shot, double x, double y, (int R, int G, int B) expected, int tolerance = 4) =>
        Assert.True(Pixels.Near(shot.AtFraction(x, y), expected, tolerance), $"({x}, {y}) is {shot.AtFraction(x, y)}, expected {expected}");

    [WindowFact]
    public void WhatLiesOutsideTheViewIsNotDrawnAndWhatComesIntoItIs()
    {
        window.Run(() =>
        {
            using var scene = new RenderScene();
            var red = Unlit(1, 0, 0);
            // One box lies in view; the others are behind the eye, far to the side and 2005 units
            // ahead of it. All are red, so the pixel alone could not tell which was drawn: the
            // counter shows that the rest were left out.
            scene.Loop.Build(s =>
            {
                Camera(new Vector4(0, 0, 0, 1))(s.Node("Eye"));
                Box(red, new Vector3(0, 0, 0))(s.Node("InFront"));
                Box(red, new Vector3(0, 0, 10))(s.Node("Behind"));
                Box(red, new Vector3(40, 0, 0))(s.Node("FarRight"));
                Box(red, new Vector3(0, 0, -2000))(s.Node("PastTheFarPlane"));
            });
            var shot = scene.Draw();
            Assert.Equal(1, scene.Renderer.DrawnRenderers);
            AssertNear(shot, 0.5, 0.5, (255, 0, 0));

            // Turned round, the eye sees the box that was behind it.
            scene.Loop.Node("Eye").LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            // Half a turn about Y makes the eye at z = 5 look along +Z, where the box at z = 10 is
            // now 5 units ahead. With the front box switched off, the red in the middle can only
            // come from that one.
            scene.Loop.Node("InFront").SetActive(false);
            shot = scene.Draw();
            Assert.Equal(1, scene.Renderer.DrawnRenderers);
            AssertNear(shot, 0.5, 0.5, (255, 0, 0));
        });
    }

    [WindowFact]
    public void ThePanoramicSkyShowsThePartOfTheImageTheCameraLooksAt()
    {
        window.Run(() =>
        {
            using var scene = new RenderScene();
            // Four columns by two rows: the top row is the upper half of the sky.
            var cells = new (byte, byte, byte)[] { (255, 0, 0), (0, 255, 0), (0, 0, 255), (255, 255, 0), (0, 255, 255), (255, 0, 255), (255, 255, 255), (0, 0, 0) };
            var px = new byte[4 * 2 * 4];
            // Spreads the eight colours into RGBA bytes, row by row, with full alpha. Cell 5, for
            // example, fills bytes 20 to 23 and is the second column of the second row.
            for (var i = 0; i < 8; i++) (px[i * 4], px[i * 4 + 1], px[i * 4 + 2], px[i * 4 + 3]) = (cells[i].Item1, cells[i].Item2, cells[i].Item3, 255);
            RenderSettings.Of(scene.Loop.Engine).skybox = new Material(RenderSettings.PanoramicSkyShader) { mainTexture = new Texture2D(4, 2, px) };
            // A column covers 360° / 4 = 90° and a row 180° / 2 = 90°, and straight ahead is the
            // middle of the image. Turning 45° therefore aims at the centre of a cell, well away
            // from the borders between colours.
            scene.Loop.Build(s => s.Node("Eye").Tagged("MainCamera").Rotated(new Vector3(45, 45, 0)).With<Camera>());
            // Up 45° and turned 45° to the left: the second column of the top row.
            AssertNear(scene.Draw(), 0.5, 0.5, (0, 255, 0), 12);

            scene.Loop.Node("Eye").LocalRotation = MathUtil.FromEulerDegrees(-45, -45, 0);
            // Down 45° and turned 45° to the right: the third column of the bottom row.
            AssertNear(scene.Draw(), 0.5, 0.5, (255, 255, 255), 12);
        });
    }

    [WindowFact]
    public void TheColourFilterOfAGlobalVolumeTintsTheWholeView()
    {
        window.Run(() =>
        {
            using var scene = new RenderScene();
            var profile = new VolumeProfile();
            profile.Add<ColorAdjustments>().colorFilter.Override(new Vector4(0.5f, 1, 0.25f, 1));
            scene.Loop.Build(s =>
            {
                Camera(new Vector4(0.8f, 0.8f, 0.8f, 1))(s.Node("Camera"));
                s.Node("Volume").With<Volume>(v => v.sharedProfile = profile);
            });
            // The background of 0.8 is 204 of 255. The filter multiplies each channel by itself:
            // 204 × 0.5 = 102, 204 × 1 = 204 and 204 × 0.25 = 51.
            AssertNear(scene.Draw(), 0.5, 0.5, (102, 204, 51));

            // Fading to black through the filter, as the screen fade does.
            scene.Loop.Get<Volume>("Volume").profile!.colorAdjustments!.colorFilter.value = new Vector4(0, 0, 0, 1);
            AssertNear(scene.Draw(), 0.5, 0.5, (0, 0, 0));

            // Without the volume the picture is untouched.
            scene.Loop.Node("Volume").SetActive(false);
            AssertNear(scene.Draw(), 0.5, 0.5, (204, 204, 204));
        });
    }

    [WindowFact]
    public void ACameraWithATranslucentBackgroundLetsTheCameraBeforeItShowThrough()
    {
        window.Run(() =>
        {
            using var scene = new RenderScene();
            scene.Loop.Build(s =>
            {
                // Built in the opposite order of their depths: depth decides what is drawn first.
                Camera(new Vector4(0, 0, 1, 0.25f), depth: 1, cullingMask: ~(1 << 5))(s.Node("New"));
                var old = s.Node("Old");
                Camera(new Vector4(1, 0, 0, 1))(old);
                // The child's position is relative to the old camera at z = 5, so the box ends up
                // at the origin, in the middle of the view.
                old.Child("Box", b => Box(Unlit(0, 1, 0), new Vector3(0, 0, -5))(b.OnLayer(5)));
            });
            var shot = scene.Draw();
            // The new camera's background covers a quarter: 3/4 of red plus 1/4 of blue.
            AssertNear(shot, 0.9, 0.5, (191, 0, 64), 3);
            // What only the old camera sees shows through the same way.
            AssertNear(shot, 0.5, 0.5, (0, 191, 64), 3);
        });
    }

    [WindowFact]
    public void TranslucentAndMirroredSurfacesAreDrawn()
    {
        window.Run(() =>
        {
            using var scene = new RenderScene();
            scene.Loop.Build(s =>
            {
                Camera(new Vector4(0, 0, 0, 1))(s.Node("Camera"));
                Box(new Material("Unlit/Transparent") { color = new Vector4(1, 1, 1, 0.5f) }, new Vector3(-1.5f, 0, 0))(s.Node("Glass"));
                // A single face: drawn with the wrong winding it would be culled away.
                s.Node("Mirrored").At(1.5f, 0, 0).Scaled(new Vector3(-1, 1, 1))
                    .With<MeshFilter>(f => f.primitive = PrimitiveType.Quad).With<MeshRenderer>(r => r.sharedMaterial = Unlit(1, 0, 0));
            });
            var shot = scene.Draw();
            // Half-transparent white over black gives 0.5 × 255, about 128. This also shows that
            // one layer of the box is blended: a second one behind it would raise the value to
            // about 191.
            AssertNear(shot, 0.35, 0.5, (128, 128, 128), 4);
            AssertNear(shot, 0.65, 0.5, (255, 0, 0), 4);
        });
    }

    [WindowFact]
    public void ATextureIsUploadedOncePerVersion()
    {
        window.Run(() =>
        {
            using var scene = new RenderScene();
            // Four red texels of four bytes each. The array is kept in a variable because the test
            // later changes the picture through it.
            var pixels = new byte[] { 255, 0, 0, 255, 255, 0, 0, 255, 255, 0, 0, 255, 255, 0, 0, 255 };
            var texture = new Texture2D(2, 2, pixels);
            scene.Loop.Build(s =>
            {
                Camera(new Vector4(0, 0, 0, 1))(s.Node("Camera"));
                Box(new Material("Unlit/Texture") { mainTexture = texture }, Vector3.Zero, new Vector3(3, 3, 1))(s.Node("Poster"));
            });
            AssertNear(scene.Draw(), 0.5, 0.5, (255, 0, 0));
            scene.Draw();
            scene.Draw();
            // Three draws of an unchanged texture must leave the counter at one.
            Assert.Equal(1, scene.Renderer.TextureUploads);

            // Turns each texel from red to blue in the test's own array, leaving green and alpha
            // alone. The blue expected below depends on the texture reading this same array, and
            // on MarkChanged to announce the new version, since writing to an array notifies
            // nobody.
            for (var i = 0; i < pixels.Length; i += 4) (pixels[i], pixels[i + 2]) = (0, 255);
            texture.MarkChanged();
            AssertNear(scene.Draw(), 0.5, 0.5, (0, 0, 255));
            scene.Draw();
            // One upload for each of the two versions; the extra draw after the change must not
            // add a third.
            Assert.Equal(2, scene.Renderer.TextureUploads);
        });
    }

    [WindowFact]
    public void AMeshChangedAtRunTimeIsDrawnInItsNewShape()
    {
        window.Run(() =>
        {
            using var scene = new RenderScene();
            var mesh = Primitives.Quad(1, 1);
            scene.Loop.Build(s =>
            {
                Camera(new Vector4(0, 0, 0, 1))(s.Node("Camera"));
                s.Node("Cut").With<MeshFilter>(f => f.mesh = mesh).With<MeshRenderer>(r => r.sharedMaterial = Unlit(1, 1, 0));
            });
            var before = scene.Draw();
            AssertNear(before, 0.5, 0.5, (255, 255, 0));
            AssertNear(before, 0.75, 0.5, (0, 0, 0));

            // Moves the vertices rather than the node, so the picture can change only if the new
            // vertex data reaches the graphics card. The mesh is edited in place, and MarkChanged
            // must follow the edit. The quad then leaves the centre and appears three quarters of
            // the way across.
            for (var i = 0; i < mesh.vertices.Length; i++) mesh.vertices[i] += new Vector3(2.5f, 0, 0);
            mesh.MarkChanged();
            var after = scene.Draw();
            AssertNear(after, 0.5, 0.5, (0, 0, 0));
            AssertNear(after, 0.75, 0.5, (255, 255, 0));
        });
    }

    [WindowFact]
    public void ParticlesAreDrawnAsMistFacingTheCamera()
    {
        window.Run(() =>
        {
            using var scene = new RenderScene();
            scene.Loop.Build(s =>
            {
                Camera(new Vector4(0, 0, 0, 1))(s.Node("Camera"));
                // The node is turned 90° about Y, so flat particles lying in its own XY plane
                // would be seen edge-on. Mist in the middle of the picture shows that they are
                // turned to the camera instead. With playOnAwake off and no start speed, particles
                // come from Emit alone and are not thrown outwards.
                s.Node("Spray").At(0, 0, 0).Rotated(new Vector3(0, 90, 0)).With<Platform.Physics.ParticleSystem>(p =>
                {
                    p.playOnAwake = false;
                    p.startSpeed = 0;
                    p.startSize = 0.6f;
                    p.collision = false;
                });
            });
            AssertNear(scene.Draw(), 0.5, 0.5, (0, 0, 0));
            scene.Loop.Get<Platform.Physics.ParticleSystem>("Spray").Emit(20);
            var (r, g, b) = scene.Draw().AtFraction(0.5, 0.5);
            // The exact shade depends on how many soft particles overlap, so the test asks for a
            // bright tone at least as blue as it is red. The point checked after it, higher in the
            // picture, must stay black: the mist may not fill the view.
            Assert.True(b > 150 && b >= r && r > 100, $"the mist is {(r, g, b)}");
            AssertNear(scene.Draw(), 0.5, 0.2, (0, 0, 0));
        });
    }

    [WindowFact]
    public void LampsSwitchedOnAndOffLightTheSceneFromTheNextFrame()
    {
        window.Run(() =>
        {
            using var scene = new RenderScene();
            var grey = new Material { color = new Vector4(0.5f, 0.5f, 0.5f, 1) };
            scene.Loop.Build(s =>
            {
                Camera(new Vector4(0, 0, 0, 1))(s.Node("Camera"));
                Box(grey, Vector3.Zero, new Vector3(2, 2, 2))(s.Node("Box"));
                // Both lights are built switched off, so the first picture shows ambient light
                // alone and each light can then be tried by itself.
                s.Node("Lamp").At(0, 0, 3).With<Light>(l => l.range = 10).Inactive();
                s.Node("Sun").With<Light>(l => l.type = LightType.Directional).Inactive();
            });
            RenderSettings.Of(scene.Loop.Engine).ambientLight = new Vector4(0.2f, 0.2f, 0.2f, 1);
            // Ambient alone: 0.5 × 0.2 of full white.
            AssertNear(scene.Draw(), 0.5, 0.5, (26, 26, 26), 3);

            scene.Loop.Node("Lamp").SetActive(true);
            var lamp = scene.Draw().AtFraction(0.5, 0.5);
            // The lamp's share depends on distance and range, so this asks only for a value far
            // above the 26 of ambient light.
            Assert.True(lamp.R > 100, $"the lamp does not light the box: {lamp}");

            // The sun shines along its forward (−Z): straight at the box's front, which faces the camera.
            scene.Loop.Node("Lamp").SetActive(false);
            scene.Loop.Node("Sun").SetActive(true);
            // Sun and ambient light add up before the material's grey is applied: 0.5 × (0.2 + 1)
            // = 0.6, which is 153 of 255.
            AssertNear(scene.Draw(), 0.5, 0.5, (153, 153, 153), 4);

            scene.Loop.Node("Sun").SetActive(false);
            // Back to the first value: a light switched off must leave nothing behind in the next
            // picture.
            AssertNear(scene.Draw(), 0.5, 0.5, (26, 26, 26), 3);
        });
    }
}
