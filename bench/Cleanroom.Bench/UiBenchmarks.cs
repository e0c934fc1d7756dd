/*
 * Builds one scene with two canvases and times two separate things on it: running a frame while
 * the mouse moves, and collecting the UI's drawing data. Setup also places the mouse's view and a
 * second, ray-based pointer, then runs one frame so that first-frame work stays out of the
 * figures.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Cleanroom.Platform;
using Cleanroom.Platform.Input;
using Cleanroom.Platform.UI;

namespace Cleanroom.Bench;

/// <summary>
/// A screen canvas of 200 labelled buttons and a world panel of 40 more: the frame with the UI
/// input step while the mouse sweeps over them (hover changes every few frames), and building the
/// drawing data for the renderer.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class UiBenchmarks
{
    private Engine engine = null!;
    private InputSystem input = null!;
    private int step;

    [GlobalSetup]
    public void Setup()
    {
        engine = new Engine(new EngineOptions { Seed = 1 });
        var builder = new SceneBuilder();
        var hud = builder.Node("Hud").With<Canvas>();
        for (var i = 0; i < 200; i++)
        {
            // Twenty columns by ten rows, centred on zero: button 199 lands at x = -570 + 19 * 60
            // = 570 and y = -270 + 9 * 60 = 270. Buttons 50 wide at a spacing of 60 leave gaps of
            // 10 for the mouse to cross.
            var x = -570 + i % 20 * 60;
            var y = -270 + i / 20 * 60;
            hud.Child("Button" + i, b => b.With<RectTransform>(r =>
            {
                r.anchoredPosition = new Vector2(x, y);
                r.sizeDelta = new Vector2(50, 50);
            }).With<Image>().With<Button>().Child("Label", l => l.With<RectTransform>(r =>
            {
                r.anchorMin = Vector2.Zero;
                r.anchorMax = Vector2.One;
                r.sizeDelta = Vector2.Zero;
            }).With<Text>(t => t.text = "Key")));
        }
        var panel = builder.Node("Panel").At(0, 1.5f, -2).With<Canvas>(c =>
        {
            c.renderMode = RenderMode.WorldSpace;
            c.worldSize = new Vector2(1, 0.5f);
        });
        for (var i = 0; i < 40; i++)
        {
            var x = -450 + i % 10 * 100;
            var y = -150 + i / 10 * 100;
            panel.Child("Panel" + i, b => b.With<RectTransform>(r =>
            {
                r.anchoredPosition = new Vector2(x, y);
                r.sizeDelta = new Vector2(80, 80);
            }).With<Image>().With<Button>());
        }
        foreach (var r in builder.Roots) engine.ActiveScene.Add(r);
        input = InputSystem.Of(engine);
        EventSystem.Of(engine).mouseView = new ScreenView(Vector3.Zero, Quaternion.Identity, 60, new Vector2(1280, 720));
        // The ray starts at the panel's height and points down -Z, straight at the panel's
        // position two units away.
        EventSystem.Of(engine).SetRayPointer(1, new PointerRay(new Vector3(0, 1.5f, 0), -Vector3.UnitZ), false);
        engine.RunFrame(1f / 90f);
    }

    [Benchmark]
    public void FrameWithPointers()
    {
        // As 7 and 1200 share no factor, all 1200 values come up before any repeats. The mouse
        // stays within x 40 to 1239 and y 60 to 659, inside the 1280 by 720 view.
        step = (step + 7) % 1200;
        input.Script.MoveMouse(new Vector2(40 + step, 60 + step % 600));
        engine.RunFrame(1f / 90f);
    }

    [Benchmark]
    public int DrawData() => UiDrawData.Build(engine).Count;
}
