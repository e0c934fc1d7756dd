namespace Cleanroom.Platform.Animation;

/// <summary>
/// Advances every enabled animator after Update (the full-body solvers having put their bones back
/// in their authored pose just before), lets the solvers place their bodies on the poses, then runs the IK pass of those animators whose controllers ask for it, before LateUpdate.
/// </summary>
public sealed class AnimationSystem : EngineSystem
{
    private readonly List<Animator?> animators = [];
    private bool iterating;
    private bool holes;

    public static AnimationSystem Of(Engine engine) => engine.GetOrAddSystem(() => new AnimationSystem());

    public int Count => animators.Count;

    internal void Add(Animator animator)
    {
        if (!animators.Contains(animator)) animators.Add(animator);
    }

    internal void Remove(Animator animator)
    {
        var i = animators.IndexOf(animator);
        if (i < 0) return;
        if (iterating)
        {
            // Removed while the list is walked (an IK callback switching an animator off): leave a hole.
            animators[i] = null;
            holes = true;
        }
        else animators.RemoveAt(i);
    }

    protected internal override void Animate(float dt)
    {
        iterating = true;
        try
        {
            var count = animators.Count;
            var ik = Engine.GetSystem<IK.IKPass>();
            ik?.RestorePoses();
            for (var i = 0; i < count; i++) animators[i]?.Evaluate(dt);
            ik?.PlaceBodies();
            for (var i = 0; i < count; i++)
            {
                var a = animators[i];
                if (a != null && a.WantsIkPass) a.RunIkPass();
            }
        }
        finally
        {
            iterating = false;
        }
        if (holes)
        {
            animators.RemoveAll(a => a == null);
            holes = false;
        }
    }
}
