namespace Cleanroom.Platform.IK;

/// <summary>
/// One leg of the full-body solver. The solver does not reach with it: the animator's foot goals
/// do (feet on the floor); the solver only puts the leg back in its authored pose each frame, so a
/// foot no goal holds stands where the animation puts it rather than where it was last placed.
/// </summary>
[Serializable]
public sealed class IKLeg
{
    public SceneNode? thigh;

    public SceneNode? calf;

    public SceneNode? foot;
}
