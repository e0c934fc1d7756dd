/*
 * Builds the scene shared by the spray tests and offers shortcuts to its parts. Of creates the
 * nodes, connects references that need existing nodes, applies the test's own settings and then
 * runs the loop until the scene is ready. Tests then fire particles or impact colliders and read
 * the narration index or the log. The shortcuts look nodes up by name on each use, so those names
 * must match the ones given in Of.
 */
using System.Numerics;
using Cleanroom.Interactions;
using Cleanroom.Narration;
using Cleanroom.Platform;
using Cleanroom.Platform.Audio;
using Cleanroom.Platform.Physics;

namespace Cleanroom.Training.Tests.Interactions;

/// <summary>
/// A spray bottle at the origin whose nozzle looks along -Z, with its particle spray (off until
/// played), its sound and both impact launchers, and a sprayed thing 1.5 m ahead: a trigger box
/// carrying the detector. A narration of six silent steps has begun its first step.
/// </summary>
public sealed class SprayBench
{
    public static readonly Vector3 TargetAt = new(0, 1, -1.5f);

    /// <summary>
    /// Private, so that a bench comes from Of with its references already connected.
    /// </summary>
    private SprayBench(HeadlessLoop loop) => Loop = loop;

    public HeadlessLoop Loop { get; }

    public ParticleSystem Particles => Loop.Get<ParticleSystem>("Nozzle");

    public ColliderImpact Impacts => Loop.Get<ColliderImpact>("Bottle");

    public ColliderImpactForCloth ClothImpacts => Loop.Get<ColliderImpactForCloth>("Bottle");

    public SprayBottleAudio BottleAudio => Loop.Get<SprayBottleAudio>("Bottle");

    public SceneNode Target => Loop.Node("Target");

    /// <summary>
    /// Reads the Narrator node, so it needs a bench built with narration.
    /// </summary>
    public int Advances => Loop.Get<ChapterController>("Narrator").indexAudioInsideChapter;

    /// <summary>
    /// Counts entries whose whole text is equal; a message that merely contains the text is not
    /// counted.
    /// </summary>
    public int LogCount(string text) => Loop.Log.Entries.Count(e => e.Text == text);

    /// <summary>Impact copies in the scene.</summary>
    public int ImpactCopies => Loop.Scene.Roots.Count(r => r.Name.StartsWith("Impact", StringComparison.Ordinal) && r.ActiveSelf && r.IsAlive);

    public static SprayBench Of(Type detector, string targetTag = "ClothCollider", bool withNarration = true, Action<Component>? configure = null)
    {
        var loop = new HeadlessLoop();
        Component target = null!;
        loop.Build(s =>
        {
            if (withNarration)
            {
                var chapter = new Chapter();
                for (var i = 0; i < 6; i++) chapter.listAudioClip.Add(new playAudioElementChapter { nameAudio = $"step {i}" });
                s.Node("Narrator").With<AudioSource>().With<ChapterController>(c => c.listChapter.Add(chapter));
            }
            // The template stays inactive, so it hits nothing itself and ImpactCopies leaves it
            // out.
            s.Node("Impact").Tagged("ClothCollider").Inactive()
                .With<Rigidbody>(r => r.useGravity = false)
                .With<SphereCollider>(c => c.radius = 0.02f);
            s.Node("Bottle").At(0, 1, 0)
                .With<AudioSource>(a => a.clip = new AudioClip("spray", 0.6f))
                .With<SprayBottleAudio>()
                .With<ColliderImpact>()
                .With<ColliderImpactForCloth>()
                .Child("Nozzle", n => n.With<ParticleSystem>(p =>
                {
                    p.playOnAwake = false;
                    p.looping = false;
                    p.duration = 0.5f;
                    // 60 per second for 0.5 s gives about 30 particles. At speed 6 they cover the
                    // 1.5 m to the target in about 0.25 s, well within their lifetime of 1.
                    p.rateOverTime = 60;
                    p.startSpeed = 6;
                    p.spreadAngle = 4;
                    p.startLifetime = 1;
                }));
            s.Node("Target").Tagged(targetTag).At(TargetAt).With<BoxCollider>(b => { b.isTrigger = true; b.size = new Vector3(0.6f, 0.6f, 0.1f); });
            // Takes the last root, so it has to come straight after the target is added.
            target = (Component)s.Roots[^1].AddComponent(detector);
        });
        var bottle = loop.Node("Bottle");
        var nozzle = loop.Node("Nozzle");
        var template = loop.Scene.Roots.First(r => r.Name == "Impact");
        // Both launchers on the bottle share this base type and get the same template, nozzle and
        // speed.
        foreach (var launcher in bottle.GetComponents<ImpactLauncher>())
            (launcher.colliderImpact, launcher.spray, launcher.speed) = (template, nozzle, 5);
        loop.Get<SprayBottleAudio>("Bottle").spray = nozzle;
        // Runs before the loop is advanced below, so the detector has its settings when the
        // waiting starts.
        configure?.Invoke(target);
        var bench = new SprayBench(loop);
        if (withNarration) loop.RunUntil(() => loop.Now > 2.05);
        else loop.Frames(2);
        return bench;
    }

    /// <summary>One pull of the trigger: the spray, its sound and one impact collider.</summary>
    public void Pull()
    {
        BottleAudio.playAudio();
        Particles.Play();
        Impacts.Instantiate();
    }
}
