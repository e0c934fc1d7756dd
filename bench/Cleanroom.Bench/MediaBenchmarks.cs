using System.Numerics;
using BenchmarkDotNet.Attributes;
using Cleanroom.Platform;
using Cleanroom.Platform.Animation;

namespace Cleanroom.Bench;

/// <summary>
/// 500 animators, each with a two-state controller of one track (a carrier sliding along a line),
/// evaluated for one frame: what the animation step costs per frame, and that it allocates nothing.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class MediaBenchmarks
{
    public const int Animators = 500;

    private Engine engine = null!;
    private AnimationSystem system = null!;
    private Animator[] animators = null!;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        engine = new Engine(new EngineOptions { Seed = 1 });
        var controller = new AnimatorController
        {
            Name = "Carrier",
            parameters = [new AnimatorControllerParameter("Run", AnimatorControllerParameterType.Bool)],
            layers =
            [
                new AnimatorLayer
                {
                    states =
                    [
                        new AnimatorState("Idle")
                        {
                            transitions = [new AnimatorTransition("Move", new AnimatorCondition("Run", AnimatorConditionMode.If))],
                        },
                        new AnimatorState("Move")
                        {
                            loop = true,
                            tracks = [new AnimationTrack("", TrackProperty.Position, new Keyframe(0, Vector3.Zero), new Keyframe(1, new Vector3(1, 0, 0)), new Keyframe(2, new Vector3(2, 0, 0)))],
                            transitions = [new AnimatorTransition("Idle", new AnimatorCondition("Run", AnimatorConditionMode.IfNot))],
                        },
                    ],
                },
            ],
        };
        var builder = new SceneBuilder();
        for (var i = 0; i < Animators; i++) builder.Node("carrier" + i).At(0, 0, i).With<Animator>(a => a.controller = controller);
        foreach (var root in builder.Roots) engine.ActiveScene.Add(root);
        system = AnimationSystem.Of(engine);
        animators = [.. engine.FindAll<Animator>()];
        foreach (var a in animators) a.SetBool("Run", true);
        engine.RunFrame(1f / 90);
    }

    /// <summary>One animation step of all 500 animators (transition checks, sampling, pose writes).</summary>
    [Benchmark]
    public void Evaluate500()
    {
        // Flip one animator a frame between its states, so that transitions fire too.
        var a = animators[frame++ % Animators];
        a.SetBool("Run", !a.GetBool("Run"));
        system.Animate(1f / 90);
    }
}
