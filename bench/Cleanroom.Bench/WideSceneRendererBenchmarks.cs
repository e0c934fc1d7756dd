using System.Numerics;
using BenchmarkDotNet.Attributes;
using Cleanroom.Desktop;
using Cleanroom.Platform;
using Cleanroom.Platform.Rendering;
using Raylib_cs;
using Camera = Cleanroom.Platform.Rendering.Camera;
using Material = Cleanroom.Platform.Rendering.Material;

namespace Cleanroom.Bench;

/// <summary>
/// One drawn frame of a wide scene: 4,000 boxes on a 200 m × 200 m grid around the camera, of
/// which the camera sees about a tenth; the rest lie behind it or off to the sides. Shows what the
/// renderer spends on what it does not draw, with and without the sun's shadow map (which holds the
/// boxes within its reach of the camera). Needs a display (xvfb-run -a).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class WideSceneRendererBenchmarks : WindowBenchmark
{
    public const int Boxes = 4000;

    [GlobalSetup]
    public void Setup()
    {
        Open("wide scene benchmark", multisample: false, shadows: false);
        engine.Scenes.Source = new CodeSceneSource().Add("Wide", BuildScene);
        engine.Scenes.LoadNow("Wide");
        DrawFrame();
    }

    public static void BuildScene(SceneBuilder s)
    {
        var grey = new Material { Name = "Grey", color = new Vector4(0.6f, 0.62f, 0.65f, 1) };
        s.Node("MainCamera").Tagged(Camera.MainCameraTag).At(0, 1.7f, 0)
            .With<Camera>(c => { c.clearFlags = CameraClearFlags.SolidColor; c.farClipPlane = 60; });
        s.Node("Sun").Rotated(new Vector3(-50, -30, 0)).With<Light>(l => { l.type = LightType.Directional; l.shadows = true; });
        var side = (int)Math.Sqrt(Boxes);
        for (var i = 0; i < Boxes; i++)
        {
            var at = new Vector3(-100 + i % side * (200f / side), 0.5f, -100 + i / side * (200f / side));
            s.Node("Box" + i).At(at)
                .With<MeshFilter>(f => f.primitive = PrimitiveType.Box)
                .With<MeshRenderer>(r => r.sharedMaterial = grey);
        }
    }

    [Benchmark]
    public void Frame()
    {
        renderer.Shadows = false;
        DrawFrame();
    }

    [Benchmark]
    public void FrameWithShadows()
    {
        renderer.Shadows = true;
        DrawFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => Close();
}
