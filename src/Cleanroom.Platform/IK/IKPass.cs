namespace Cleanroom.Platform.IK;

/// <summary>
/// The IK pass of the frame. Just before the animators pose the skeletons the solvers put their
/// bones back in the pose they were authored in (an animator then poses them afresh); so the
/// physics steps, Update and LateUpdate all see the pose solved in the frame before, as it is
/// drawn, and colliders on the avatar's bones stay where the trainee sees them. Once the animators
/// have posed the skeletons the full-body solvers place their bodies under the heads and reach with
/// their arms; then the animators apply their foot and hand goals (feet on the floor where the body
/// now stands; the foot solvers' rays then find the arms, and what they carry, already in place);
/// last the hand posers, so that posed fingers sit on solved hands.
/// </summary>
internal sealed class IKPass : EngineSystem
{
    /// <summary>After the animators, which run at the default order.</summary>
    public override int Order => 1000;

    private readonly List<FullBodyIK> solvers = new();
    private readonly List<HandPoser> posers = new();
    private bool restored;
    private bool placed;

    public static IKPass Of(Engine engine) => engine.GetOrAddSystem(() => new IKPass());

    public void Add(FullBodyIK solver) => solvers.Add(solver);

    public void Remove(FullBodyIK solver) => solvers.Remove(solver);

    public void Add(HandPoser poser) => posers.Add(poser);

    public void Remove(HandPoser poser) => posers.Remove(poser);

    /// <summary>Before the animators' evaluation.</summary>
    internal void RestorePoses()
    {
        for (var i = 0; i < solvers.Count; i++) solvers[i].RestorePose();
        restored = true;
    }

    /// <summary>Between the animators' evaluation and their IK goals.</summary>
    internal void PlaceBodies()
    {
        for (var i = 0; i < solvers.Count; i++) solvers[i].Solve();
        placed = true;
    }

    protected internal override void Animate(float dt)
    {
        // Without an animation system in the engine the poses are restored and the bodies placed here.
        if (!restored) RestorePoses();
        if (!placed) PlaceBodies();
        restored = placed = false;
        for (var i = 0; i < posers.Count; i++) posers[i].Apply();
    }
}
