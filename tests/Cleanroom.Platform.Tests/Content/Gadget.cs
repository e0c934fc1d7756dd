/*
 * Acts as the target that content tests load into and fire calls at. Content sets its fields by
 * name, and those it leaves out keep the initial values given here. Bound calls find the methods
 * by name, and each one adds a line with its argument to Journal, so a test can read back which
 * calls arrived, in what order and with which values.
 */
using System.Numerics;
using Cleanroom.Platform.Audio;
using Cleanroom.Platform.Rendering;

namespace Cleanroom.Platform.Tests.Content;

/// <summary>A component with one field of every kind content can set, and methods bound calls can name.</summary>
public sealed class Gadget : Behaviour
{
    public int count;
    public float speed = 1;
    public double precise;
    public bool armed;
    public string label = "";
    public Side side;
    public Vector2 size;
    public Vector3 offset;
    public Quaternion turn = Quaternion.Identity;
    public Vector4 tint;
    public Rgba glow;
    public List<int> numbers = new();
    public string[] words = Array.Empty<string>();
    public int? limit;
    public SceneNode? partner;
    public Gadget? peer;
    public AudioSource? source;
    /// <summary>
    /// Has the same type as partner but is given a template file instead of a scene path, and then
    /// holds a detached tree.
    /// </summary>
    public SceneNode? template;
    public TextAsset? note;
    public Texture2D? picture;
    public Card? card;
    public EventList onFire = new();
    public List<Step> steps = new();
    public Chain chain = new();
    public List<SceneNode> markers = new();

#pragma warning disable CS0649 // set by content through reflection, or (hidden) never
    /// <summary>
    /// The attribute is what opens a private field to content; the one below has none.
    /// </summary>
    [Authored]
    private int secret;

    private int hidden;
#pragma warning restore CS0649

    /// <summary>
    /// Grows until a test clears it, so clear it between two rounds of calls.
    /// </summary>
    public readonly List<string> Journal = new();

    public int Secret => secret;

    public int Hidden => hidden;

    public void Fire() => Journal.Add("Fire");

    public void Count(int n) => Journal.Add($"Count({n})");

    public void Scale(float f) => Journal.Add($"Scale({f})");

    public void Label(string s) => Journal.Add($"Label({s})");

    public void Arm(bool on) => Journal.Add($"Arm({on})");

    public void Point(SceneNode node) => Journal.Add($"Point({node.Path})");

    /// <summary>
    /// Records the path of the component's node, so "/Room:Gadget" shows up as Link(/Room).
    /// </summary>
    public void Link(Gadget other) => Journal.Add($"Link({other.Node.Path})");

    public void Read(TextAsset text) => Journal.Add($"Read({text.text})");

    public void Choose(Side s) => Journal.Add($"Choose({s})");
}
