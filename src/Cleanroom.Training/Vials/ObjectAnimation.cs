using Cleanroom.Platform;
using Cleanroom.Platform.Animation;

namespace Cleanroom.Vials;

/// <summary>A machine of the line: its animator (or, without one, its rotator) runs only while the line runs.</summary>
public sealed class ObjectAnimation : LinePart
{
    private AnimationObjectsController? animationObjectsController;
    private Animator? animator;
    private Rotator? rotator;

    protected override void Start()
    {
        animationObjectsController = FindFirst<AnimationObjectsController>();
        animator = GetComponent<Animator>();
        if (animator == null) rotator = GetComponent<Rotator>();
    }

    protected override void Update()
    {
        if (!Has(animationObjectsController, nameof(animationObjectsController))) return;
        Behaviour? machine = animator != null ? animator : rotator;
        if (!Has(machine, "animator")) return;
        machine!.enabled = animationObjectsController!.start;
    }
}
