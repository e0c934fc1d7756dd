namespace Cleanroom.Platform.IK;

/// <summary>
/// The IK pass of the frame. At the frame's start the solvers put their bones back in the
/// pose they were authored in (an animator then poses them afresh). Once the animators have
/// posed the skeletons the full-body solvers place their bodies under the heads; then the
/// animators apply their foot and hand goals (feet on the floor where the body now stands);
/// then the solvers' arms reach, and last the hand posers, so that posed fingers sit on solved hands.
/// </summary>
internal sealed class IKPass : EngineSystem
{
    /// <summary>After the animators, which run at the default order.</summary>
    public override int Order => 1000;

    private readonly List<FullBodyIK> solvers = new();
    private readonly List<HandPoser> posers = new();

    public static IKPass Of(Engine engine) => engine.GetOrAddSystem(() => new IKPass());

    public void Add(FullBodyIK solver) => solvers.Add(solver);

    public void Remove(FullBodyIK solver) => solvers.Remove(solver);

    public void Add(HandPoser poser) => posers.Add(poser);

    public void Remove(HandPoser poser) => posers.Remove(poser);

    protected internal override void ReadInput()
    {
        for (var i = 0; i < solvers.Count; i++) solvers[i].RestorePose();
    }

    /// <summary>Between the animators' evaluation and their IK goals.</summary>
    internal void PlaceBodies()
    {
        for (var i = 0; i < solvers.Count; i++) solvers[i].SolveBody();
        placed = true;
    }

    private bool placed;

    protected internal override void Animate(float dt)
    {
        // Without an animation system in the engine the bodies are placed here.
        if (!placed) for (var i = 0; i < solvers.Count; i++) solvers[i].SolveBody();
        placed = false;
        for (var i = 0; i < solvers.Count; i++) solvers[i].SolveArms();
        for (var i = 0; i < posers.Count; i++) posers[i].Apply();
    }
}
