/*
 * Times a frame drawn through the engine against a hand-written raylib loop, so that the ratio
 * shows what the engine adds. Setup opens the window through the base class, loads the nodes of
 * BuildScene and flattens their renderers into an array that the plain loop walks. The plain loop
 * still reads the camera from the shared engine on every frame, but mesh transforms, sun and lamps
 * are captured once in Setup, so the scene has to stay still for both sides to draw the same
 * picture. The plain side keeps its own GPU caches, shaders and shadow map, which Cleanup frees
 * before the window closes.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Cleanroom.Desktop;
using Cleanroom.Platform;
using Cleanroom.Platform.Rendering;
using Raylib_cs;
using Camera = Cleanroom.Platform.Rendering.Camera;
using Material = Cleanroom.Platform.Rendering.Material;
using Texture2D = Cleanroom.Platform.Rendering.Texture2D;

namespace Cleanroom.Bench;

/// <summary>
/// One drawn frame of a 500-node scene (boxes, spheres and cylinders in six textured materials
/// under a sun casting shadows and three lamps) in a 1280×720 window: the trainer's renderer with
/// its engine frame, against a plain raylib loop drawing the same meshes with the same transforms,
/// colours and textures, the same lit program and the same shadow pass. Needs a display (run under
/// xvfb-run on a machine without one). The first frame of the renderer is saved to the temporary
/// folder as cleanroom-bench-500.png.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class RendererBenchmarks : WindowBenchmark
{
    /// <summary>
    /// Counts the drawn nodes only: the floor and 499 shapes. Camera, sun and lamps come on top.
    /// </summary>
    public const int Nodes = 500;

    private GpuMeshes plainMeshes = null!;
    private Raylib_cs.Material plainMaterial;
    /// <summary>
    /// One entry per MeshRenderer, resolved in Setup so that the plain loop does no scene or cache
    /// lookups while it is measured.
    /// </summary>
    private (Raylib_cs.Mesh[] Pieces, Matrix4x4 Model, Color Colour, Raylib_cs.Texture2D Texture)[] plain = [];
    private GpuTextures plainTextures = null!;
    private Shaders plainShaders = null!;
    private LitProgram plainProgram = null!;
    private ShadowMap plainShadow = null!;
    private readonly List<(Renderer Renderer, Bounds? World)> plainCasters = new();
    private Raylib_cs.Texture2D flatNormal;
    private Vector3 sunDirection;

    public static string ScreenshotPath => Path.Combine(Path.GetTempPath(), "cleanroom-bench-500.png");

    [GlobalSetup]
    public void Setup()
    {
        // Has to come first: the engine is used straight after it, and the textures, meshes and
        // shaders below need the window's graphics context.
        Open("renderer benchmark", multisample: true, shadows: true);
        engine.Scenes.Source = new CodeSceneSource().Add("Renderer test scene", BuildScene);
        engine.Scenes.LoadNow("Renderer test scene");

        plainMeshes = new GpuMeshes();
        plainTextures = new GpuTextures();
        plainShaders = new Shaders();
        plainShadow = new ShadowMap(GraphicsSettings.ShadowMapSize);
        // A single texel that decodes to the normal (0, 0, 1), so surfaces keep their geometric
        // normal. The CPU image can go once the texture is uploaded.
        var normalImage = Raylib.GenImageColor(1, 1, new Color(128, 128, 255, 255));
        flatNormal = Raylib.LoadTextureFromImage(normalImage);
        Raylib.UnloadImage(normalImage);
        var list = new List<(Raylib_cs.Mesh[], Matrix4x4, Color, Raylib_cs.Texture2D)>();
        foreach (var r in engine.FindAll<MeshRenderer>())
        {
            // The matrix is transposed because raylib expects the other row and column layout from
            // System.Numerics. A renderer without a mesh, material or texture would break the
            // null-forgiving reads here; BuildScene gives all three to each one it makes.
            list.Add((plainMeshes.Get(r.RenderMesh!, 0), Matrix4x4.Transpose(r.Node.LocalToWorld), ColorConvert.ToRaylib(r.sharedMaterial!.color), plainTextures.Get(r.sharedMaterial.mainTexture!)));
            // World bounds are computed once as well, which again relies on nothing moving.
            plainCasters.Add((r, r.RenderMesh!.bounds.Transformed(r.Node.LocalToWorld)));
        }
        plain = list.ToArray();
        // The same lights as the renderer's: the sun first, then the three lamps.
        var sun = engine.FindAll<Light>().First(l => l.type == LightType.Directional);
        sunDirection = Vector3.Normalize(sun.Node.Forward);
        var lamps = engine.FindAll<Light>().Where(l => l.type != LightType.Directional).ToArray();
        // Asks for a program with one directional light, as many lamps as the scene holds, and
        // shadows. The array lengths passed to SetLights have to agree with these counts.
        plainProgram = plainShaders.Lit(1, lamps.Length, true, SurfaceFeatures.None);
        var ambient = RenderSettings.Of(engine).ambientLight;
        // Ranges go in as inverse squares: a lamp of range 9 gives 1 / 81, about 0.0123.
        plainProgram.SetLights(new Vector3(ambient.X, ambient.Y, ambient.Z), [sunDirection], [sun.Radiance],
            lamps.Select(l => l.Node.Position).ToArray(), lamps.Select(l => l.Radiance).ToArray(), lamps.Select(l => 1 / (l.range * l.range)).ToArray());
        plainProgram.SetSurface(new SurfaceLook(false, Vector2.One, Vector2.Zero, 0, false, Vector3.Zero, 0));
        plainMaterial = Raylib.LoadMaterialDefault();
        plainMaterial.Shader = plainProgram.Shader;

        Raylib.BeginDrawing();
        engine.RunFrame(1f / 90);
        var shot = new Screenshot(ScreenshotPath, 0);
        // Taken before EndDrawing, which swaps the buffers, so that the frame just drawn is the
        // one read.
        shot.TakeIfDue(engine);
        Raylib.EndDrawing();
    }

    /// <summary>The test scene: a floor, 499 shapes in rows across it, a camera, a sun and three lamps.</summary>
    public static void BuildScene(SceneBuilder s)
    {
        var checker = new byte[8 * 8 * 4];
        for (var i = 0; i < 64; i++)
        {
            // Column plus row decides the shade: texel 0 is light, 1 is dark, 8 (start of the
            // second row) is dark and 9 is light.
            var light = ((i % 8) + (i / 8)) % 2 == 0;
            checker[i * 4] = checker[i * 4 + 1] = checker[i * 4 + 2] = (byte)(light ? 235 : 60);
            checker[i * 4 + 3] = 255;
        }
        // A brushed texture of 256 × 256, as the trainer's steel: rows of random grey.
        var random = new Random(3);
        var brushed = new byte[256 * 256 * 4];
        for (var y = 0; y < 256; y++)
        {
            // One grey from 170 to 229 for the whole row makes the streaks; the fixed seed gives
            // the same texture on every run.
            var v = (byte)random.Next(170, 230);
            for (var x = 0; x < 256; x++)
            {
                var i = (y * 256 + x) * 4;
                brushed[i] = brushed[i + 1] = brushed[i + 2] = v;
                brushed[i + 3] = 255;
            }
        }
        var tiles = new Texture2D(8, 8, checker);
        var streaks = new Texture2D(256, 256, brushed);
        var materials = new[]
        {
            new Material { Name = "White", color = new Vector4(0.92f, 0.93f, 0.95f, 1), mainTexture = tiles },
            new Material { Name = "Steel", color = new Vector4(0.55f, 0.6f, 0.66f, 1), mainTexture = streaks },
            new Material { Name = "Teal", color = new Vector4(0.1f, 0.6f, 0.6f, 1), mainTexture = streaks },
            new Material { Name = "Amber", color = new Vector4(0.95f, 0.65f, 0.15f, 1), mainTexture = streaks },
            new Material { Name = "Blue", color = new Vector4(0.2f, 0.35f, 0.85f, 1), mainTexture = streaks },
            new Material { Name = "Tiles", mainTexture = tiles },
        };
        var shapes = new[] { PrimitiveType.Box, PrimitiveType.Sphere, PrimitiveType.Cylinder };

        s.Node("MainCamera").Tagged(Camera.MainCameraTag).At(0, 7, 16).Rotated(new Vector3(-24, 0, 0))
            .With<Camera>(c => { c.clearFlags = CameraClearFlags.SolidColor; c.backgroundColor = new Vector4(0.62f, 0.72f, 0.8f, 1); });
        s.Node("Sun").Rotated(new Vector3(-50, -30, 0)).With<Light>(l => { l.type = LightType.Directional; l.intensity = 0.8f; l.shadows = true; });
        for (var i = 0; i < 3; i++)
        {
            var x = -8 + i * 8;
            s.Node("Lamp" + i).At(x, 3, 2).With<Light>(l => { l.range = 9; l.color = new Vector4(1, 0.9f, 0.75f, 1); });
        }
        s.Node("Floor").At(0, -0.5f, -2).Scaled(new Vector3(26, 0.2f, 22))
            .With<MeshFilter>(f => f.primitive = PrimitiveType.Box)
            .With<MeshRenderer>(r => r.sharedMaterial = materials[0]);
        // Rows of 25, one unit apart: the last shape, 498, is in row 19, column 23, at x = 11, z =
        // -13.
        for (var i = 0; i < Nodes - 1; i++)
        {
            var row = i / 25;
            var col = i % 25;
            var at = new Vector3(-12 + col, 0.1f, 6 - row);
            var shape = shapes[i % shapes.Length];
            var scale = shape == PrimitiveType.Cylinder ? new Vector3(0.5f, 0.4f, 0.5f) : new Vector3(0.7f);
            // Skips index 0, the floor's material. Steps of 7 modulo 5 visit 1, 3, 5, 2, 4 and
            // repeat; against the cycle of three shapes, that pairs each shape with each of the
            // five materials.
            var material = materials[1 + (i * 7 % (materials.Length - 1))];
            s.Node("Shape" + i).At(at).Rotated(new Vector3(0, i * 17 % 90, 0)).Scaled(scale)
                .With<MeshFilter>(f => f.primitive = shape)
                .With<MeshRenderer>(r => r.sharedMaterial = material);
        }
    }

    [Benchmark]
    public void Renderer() => DrawFrame();

    [Benchmark(Baseline = true)]
    public unsafe void PlainRaylib()
    {
        Raylib.BeginDrawing();
        var camera = engine.FindFirst<Camera>()!;
        var eye = camera.Node.Position;
        // The shadow pass runs before the clear and the 3D mode, since the main pass samples the
        // depth it leaves. The predicate lets every caster through.
        plainShadow.Draw(sunDirection, plainCasters, static (_, _) => true, plainMeshes, eye);
        // The camera's background colour in bytes: 0.62, 0.72 and 0.8 times 255 round to 158, 184
        // and 204.
        Raylib.ClearBackground(new Color(158, 184, 204, 255));
        Raylib.BeginMode3D(new Camera3D(eye, eye + camera.Node.Forward, camera.Node.Up, camera.fieldOfView, CameraProjection.Perspective));
        plainProgram.SetView(eye);
        plainProgram.SetShadow(plainShadow.ViewProjection, 1f / plainShadow.Size);
        // Slots 1 and 2 hold for the whole frame, so they are set once outside the loop; only slot
        // 0 changes per entry. Maps is a raw pointer, hence the unsafe method.
        plainMaterial.Maps[1].Texture = flatNormal;
        plainMaterial.Maps[2].Texture = plainShadow.Depth;
        foreach (var (pieces, model, colour, texture) in plain)
        {
            plainMaterial.Maps[0].Color = colour;
            plainMaterial.Maps[0].Texture = texture;
            foreach (var piece in pieces) Raylib.DrawMesh(piece, plainMaterial, model);
        }
        Raylib.EndMode3D();
        Raylib.EndDrawing();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // GPU objects are released while the graphics context still exists, so Close has to stay
        // last.
        plainMeshes.Dispose();
        plainTextures.Dispose();
        plainShadow.Dispose();
        plainShaders.Dispose();
        Raylib.UnloadTexture(flatNormal);
        Close();
    }
}
