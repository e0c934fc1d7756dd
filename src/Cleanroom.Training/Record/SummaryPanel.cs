using System.Numerics;
using Cleanroom.Platform;
using Cleanroom.Platform.Physics;
using Cleanroom.Platform.Rendering;
using Cleanroom.Platform.UI;

namespace Cleanroom.Record;

/// <summary>
/// The summary at a training's end: a panel in the world, upright in front of the trainee's eyes,
/// with the time taken, the steps, the mistakes, the score and the result, and two buttons: Again
/// (the training once more) and Menu (back to the scene menu). Being a world canvas, it is pressed
/// with the controller's ray as with the desktop crosshair.
/// </summary>
public static class SummaryPanel
{
    public const string NodeName = "TrainingSummary";

    public const int SortingOrder = 100;

    /// <summary>Metres from the eyes to the panel.</summary>
    public const float Distance = 1.1f;

    /// <summary>The nearest it comes, and how far it keeps in front of what stands in the way.</summary>
    private const float NearestDistance = 0.25f;

    private static readonly (float X, float Y)[] Corners = [(0, 0), (-1, -1), (-1, 1), (1, -1), (1, 1), (-1, 0), (1, 0)];
    private const float Clearance = 0.08f;

    // Layers of things held in the right and the left hand.
    private const int HeldLayerRight = 6;
    private const int HeldLayerLeft = 7;

    private static readonly Vector2 Size = new(0.84f, 0.62f);
    private const float PixelsPerMetre = 1000;

    private static readonly Vector4 Background = Colour(0x0b, 0x24, 0x30);
    private static readonly Vector4 Accent = Colour(0x3f, 0xb4, 0xcf);
    private static readonly Vector4 Light = Colour(0xe6, 0xf6, 0xfa);
    private static readonly Vector4 Dark = Colour(0x06, 0x16, 0x1f);
    private static readonly Vector4 PassedColour = Colour(0x6f, 0xd0, 0x8c);
    private static readonly Vector4 FailedColour = Colour(0xf0, 0xb0, 0x5a);

    /// <summary>Shows the panel for a finished run (replacing one already shown) and gives its root.</summary>
    public static SceneNode Show(Engine engine, TrainingRecord record, TraineeRecorder? recorder = null)
    {
        if (engine.ActiveScene.Find("/" + NodeName) is { } old) engine.DestroyImmediate(old);
        var root = new SceneNode(NodeName);
        var canvas = root.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        canvas.worldSize = Size;
        canvas.pixelsPerMetre = PixelsPerMetre;
        // Drawn after every other panel in the world, so that none shows through it.
        canvas.sortingOrder = SortingOrder;
        root.AddComponent<Image>().color = Background;
        Place(engine, root, canvas);

        var w = Size.X * PixelsPerMetre;
        var h = Size.Y * PixelsPerMetre;
        Label(root, "Title", record.Title, new Vector2(0, h / 2 - 60), new Vector2(w - 60, 70), 46, FontStyle.Bold, Light, TextAnchor.MiddleCenter);
        Label(root, "Result", SummaryFigures.Result(record), new Vector2(0, h / 2 - 118), new Vector2(w - 60, 50), 36, FontStyle.Bold,
            record.Passed ? PassedColour : FailedColour, TextAnchor.MiddleCenter);

        var y = h / 2 - 176;
        foreach (var (label, value) in SummaryFigures.Lines(record))
        {
            if (label == "Result") continue;
            Label(root, label, label, new Vector2(-w / 4 - 20, y), new Vector2(w / 2 - 80, 40), 30, FontStyle.Normal, Accent, TextAnchor.MiddleLeft);
            Label(root, label + " value", value, new Vector2(w / 4 - 20, y), new Vector2(w / 2 - 80, 40), 30, FontStyle.Bold, Light, TextAnchor.MiddleRight);
            y -= 42;
        }
        var mistakes = SummaryFigures.MistakeLines(record);
        Label(root, "Mistake list", mistakes.Count > 0 ? string.Join("\n", mistakes) : "No mistakes.", new Vector2(0, y - 56), new Vector2(w - 100, 150), 24, FontStyle.Normal, Light, TextAnchor.UpperLeft);

        var scenes = engine.Scenes;
        var training = record.Training;
        var menu = recorder?.MenuScene ?? "SceneMenu";
        AddButton(root, "Again", new Vector2(-150, -h / 2 + 60), () => scenes.LoadScene(training));
        AddButton(root, "Menu", new Vector2(150, -h / 2 + 60), () =>
        {
            if (scenes.BuildList.Contains(menu)) scenes.LoadScene(menu);
            else scenes.LoadScene(0);
        });
        engine.ActiveScene.Add(root);
        return root;
    }

    /// <summary>
    /// Straight ahead of the eyes and facing them, nearer than whatever stands in the way (a door
    /// a step ahead, say), and then smaller, so that it looks the same size and is never hidden.
    /// </summary>
    private static void Place(Engine engine, SceneNode root, Canvas canvas)
    {
        var eyes = Camera.FindMain(engine)?.Node;
        var from = eyes?.Position ?? new Vector3(0, 1.6f, 0);
        var ahead = eyes?.Forward ?? -Vector3.UnitZ;
        ahead = ahead.LengthSquared() > 1e-6f ? Vector3.Normalize(ahead) : -Vector3.UnitZ;
        var up = Vector3.Transform(Vector3.UnitY, eyes?.Rotation ?? Quaternion.Identity);
        var right = Vector3.Normalize(Vector3.Cross(ahead, up));
        up = Vector3.Cross(right, ahead);
        // The panel's middle and its corners must all be clear, so that a wall beside the line of sight cuts no corner off.
        var clear = float.MaxValue;
        foreach (var (x, y) in Corners)
        {
            var toward = ahead * Distance + right * (x * Size.X / 2) + up * (y * Size.Y / 2);
            var unit = Vector3.Normalize(toward);
            clear = MathF.Min(clear, ClearDistance(engine, eyes, from, unit, toward.Length() + Clearance) * Vector3.Dot(unit, ahead));
        }
        var distance = Math.Clamp(clear - Clearance, NearestDistance, Distance);
        var shrink = distance / Distance;
        canvas.worldSize = Size * shrink;
        canvas.pixelsPerMetre = PixelsPerMetre / shrink;
        root.LocalPosition = from + ahead * distance;
        // The panel's face is its +Z side: turned to look back along the line of sight.
        root.LocalRotation = Quaternion.CreateFromYawPitchRoll(MathF.Atan2(-ahead.X, -ahead.Z), MathF.Asin(Math.Clamp(ahead.Y, -1, 1)), 0);
    }

    /// <summary>How far the eyes see along their line before something solid, the trainee's own body and what they hold aside.</summary>
    private static float ClearDistance(Engine engine, SceneNode? eyes, Vector3 from, Vector3 direction, float reach)
    {
        var world = PhysicsWorld.Of(engine);
        var travelled = 0f;
        var rig = eyes?.Root;
        for (var tries = 0; tries < 6 && travelled < reach; tries++)
        {
            var origin = from + direction * travelled;
            if (!world.Raycast(origin, direction, out var hit, reach - travelled, triggers: QueryTriggerInteraction.Ignore)) return reach;
            var own = hit.node.Root == rig || hit.node.Layer is HeldLayerRight or HeldLayerLeft;
            if (!own) return travelled + hit.distance;
            travelled += hit.distance + 0.01f;
        }
        return reach;
    }

    private static void Label(SceneNode parent, string name, string text, Vector2 at, Vector2 size, int fontSize, FontStyle style, Vector4 colour, TextAnchor alignment)
    {
        var node = new SceneNode(name);
        var rt = node.AddComponent<RectTransform>();
        rt.anchoredPosition = at;
        rt.sizeDelta = size;
        var t = node.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.fontStyle = style;
        t.color = colour;
        t.alignment = alignment;
        t.raycastTarget = false;
        node.SetParent(parent, worldPositionStays: false);
    }

    private static void AddButton(SceneNode parent, string caption, Vector2 at, Action press)
    {
        var node = new SceneNode(caption);
        var rt = node.AddComponent<RectTransform>();
        rt.anchoredPosition = at;
        rt.sizeDelta = new Vector2(240, 74);
        node.AddComponent<Image>().color = Accent;
        node.AddComponent<Button>().onClick.AddListener(press);
        node.SetParent(parent, worldPositionStays: false);
        Label(node, "Caption", caption, Vector2.Zero, new Vector2(240, 74), 32, FontStyle.Bold, Dark, TextAnchor.MiddleCenter);
    }

    private static Vector4 Colour(int r, int g, int b, float a = 1) => new(r / 255f, g / 255f, b / 255f, a);
}
