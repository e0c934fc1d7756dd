using System.Numerics;
using Cleanroom.Platform.Input;
using Cleanroom.Platform.UI;

namespace Cleanroom.Platform.Tests.UI;

/// <summary>Builds user-interface pieces in code and drives the mouse over them.</summary>
public static class UiFixture
{
    public static readonly Vector2 Screen = new(1280, 720);

    /// <summary>A rectangle at a position relative to the parent's centre.</summary>
    public static NodeBuilder Rect(this NodeBuilder node, float x, float y, float w, float h) =>
        node.With<RectTransform>(r =>
        {
            r.anchoredPosition = new Vector2(x, y);
            r.sizeDelta = new Vector2(w, h);
        });

    public static HeadlessLoop Loop()
    {
        var loop = new HeadlessLoop(frameTime: 0.01f);
        InputSystem.Of(loop.Engine).Script.SetScreenSize(Screen);
        return loop;
    }

    public static ScriptedInput Mouse(this HeadlessLoop loop) => InputSystem.Of(loop.Engine).Script;

    /// <summary>The screen point at the centre of a node's rectangle on a screen canvas.</summary>
    public static Vector2 ScreenCentre(this HeadlessLoop loop, string node)
    {
        var rt = loop.Node(node).GetComponent<RectTransform>()!;
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        var mid = (c[0] + c[2]) / 2;
        return new Vector2(mid.X, mid.Y);
    }

    public static void ClickAt(this HeadlessLoop loop, Vector2 point)
    {
        loop.Mouse().MoveMouse(point);
        loop.Frame();
        loop.Mouse().Press(MouseButton.Left);
        loop.Frame();
        loop.Mouse().Release(MouseButton.Left);
        loop.Frame();
    }
}
