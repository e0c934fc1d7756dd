using Cleanroom.Platform;

namespace Cleanroom.Vials;

/// <summary>A main-line carrier's end of life: it goes when it is empty, or when it has run <see cref="tempTimer"/> seconds of running line.</summary>
public sealed class VialParentDestroy : LinePart
{
    public float tempTimer;

    private AnimationObjectsController? animationObjectsController;
    private bool destroying;

    protected override void Reuse()
    {
        base.Reuse();
        destroying = false;
        animationObjectsController = null;
    }

    protected override void Start() => animationObjectsController = FindFirst<AnimationObjectsController>();

    protected override void Update()
    {
        if (destroying) return;
        if (Node.Children.Count == 0) { Remove(); return; }
        // Without a line switch the line is taken as running, so that a carrier still ends.
        if (!Has(animationObjectsController, nameof(animationObjectsController)) || animationObjectsController!.start) tempTimer -= Time.DeltaTime;
        if (tempTimer <= 0) Remove();
    }

    private void Remove()
    {
        destroying = true;
        Destroy(Node);
    }
}
