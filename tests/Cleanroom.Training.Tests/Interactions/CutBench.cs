using System.Numerics;
using Cleanroom.Interactions;
using Cleanroom.Narration;
using Cleanroom.Platform;
using Cleanroom.Platform.Audio;
using Cleanroom.Platform.Interaction;
using Cleanroom.Platform.Physics;
using Cleanroom.Platform.Rendering;

namespace Cleanroom.Training.Tests.Interactions;

/// <summary>
/// A table with packs on it and a blade held above them: a narration of silent steps whose first
/// step has begun, a pack of 0.2 × 0.1 × 0.2 m (tagged as asked) at the origin, optionally with a
/// grabbable item packed in it, and the blade (a kinematic trigger on a tool, under a handle) one
/// metre above, which <see cref="CutAt"/> moves into a pack.
/// </summary>
public sealed class CutBench
{
    public static readonly Vector3 PackSize = new(0.2f, 0.1f, 0.2f);

    private CutBench(HeadlessLoop loop, SceneNode pack)
    {
        Loop = loop;
        Pack = pack;
    }

    public HeadlessLoop Loop { get; }

    public Cutter Blade => Loop.Get<Cutter>("Handle/Blade");

    public SceneNode Pack { get; }

    public int Advances => Loop.Get<ChapterController>("Narrator").indexAudioInsideChapter;

    public Material CrossSection { get; } = new() { Name = "cut" };

    public static CutBench Of(Type member, string tag = Cutter.SliceTag, bool withItem = false, bool secondPack = false)
    {
        var loop = new HeadlessLoop();
        loop.Build(s =>
        {
            var chapter = new Chapter();
            for (var i = 0; i < 6; i++) chapter.listAudioClip.Add(new playAudioElementChapter { nameAudio = $"step {i}" });
            s.Node("Narrator").With<AudioSource>().With<ChapterController>(c => c.listChapter.Add(chapter));
            AddPack(s, "Pack", Vector3.Zero, tag, withItem);
            if (secondPack) AddPack(s, "Pack2", new Vector3(2, 0, 0), tag, withItem);
            s.Node("Handle").At(0, 1, 0).Child("Blade", b =>
            {
                b.With<Rigidbody>(r => { r.isKinematic = true; r.useGravity = false; })
                    .With<BoxCollider>(c => { c.isTrigger = true; c.size = new Vector3(0.3f, 0.02f, 0.02f); });
                b.Node.AddComponent(member);
            });
        });
        var bench = new CutBench(loop, loop.Node("Pack"));
        bench.Blade.materialSliceSide = bench.CrossSection;
        loop.RunUntil(() => loop.Now > 2.05);
        return bench;
    }

    private static void AddPack(SceneBuilder s, string name, Vector3 at, string tag, bool withItem)
    {
        var pack = s.Node(name).Tagged(tag).At(at).Scaled(PackSize)
            .With<MeshFilter>(m => m.primitive = PrimitiveType.Box).With<MeshRenderer>().With<BoxCollider>();
        if (withItem)
            pack.Child("Stoppers", c => c.With<Rigidbody>(r => { r.isKinematic = true; r.useGravity = false; })
                .With<XRGrabInteractable>(g => g.enabled = false));
    }

    /// <summary>Moves the blade to a point (its plane there is horizontal, through the point) and lets a few frames run.</summary>
    public void CutAt(Vector3 at, Vector3? up = null)
    {
        var blade = Loop.Node("Handle/Blade");
        blade.Position = at;
        if (up is { } u) blade.Rotation = RotationTo(u);
        Loop.Frames(3);
    }

    private static Quaternion RotationTo(Vector3 up)
    {
        var axis = Vector3.Cross(Vector3.UnitY, up);
        if (axis.LengthSquared() < 1e-8f) return Quaternion.Identity;
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.UnitY, Vector3.Normalize(up)), -1, 1)));
    }

    public SceneNode? Hull(string pack, string which) => Loop.Engine.FindNode($"{pack} {which} hull");

    public static float Volume(SceneNode hull)
    {
        var mesh = hull.GetComponent<MeshFilter>()!.sharedMesh!;
        var v = mesh.vertices;
        var sum = 0f;
        foreach (var sub in mesh.subMeshes)
            for (var i = 0; i < sub.triangles.Length; i += 3)
                sum += Vector3.Dot(v[sub.triangles[i]], Vector3.Cross(v[sub.triangles[i + 1]], v[sub.triangles[i + 2]])) / 6f;
        var scale = hull.LossyScale;
        return sum * scale.X * scale.Y * scale.Z;
    }
}
