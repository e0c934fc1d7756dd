using Cleanroom.Platform;

namespace Cleanroom.Vials;

/// <summary>A phase-2 placeholder goes once its vial has left it.</summary>
public sealed class VialParentDestroyPhase2 : Behaviour
{
    private bool destroying;

    protected override void Reuse() => destroying = false;

    protected override void Update()
    {
        if (destroying || Node.Children.Count != 0) return;
        destroying = true;
        Destroy(Node);
    }
}
