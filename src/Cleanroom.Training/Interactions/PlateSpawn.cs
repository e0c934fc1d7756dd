using Cleanroom.Platform;
using Cleanroom.Platform.Physics;

namespace Cleanroom.Interactions;

/// <summary>Shows the plate and the pen when the scissors touch it.</summary>
public sealed class PlateSpawn : Behaviour
{
    public SceneNode? PlateShow;
    public SceneNode? Pen;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.node.Tag != "Scissor") return;
        PlateShow?.SetActive(true);
        Pen?.SetActive(true);
    }
}
