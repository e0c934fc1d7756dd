namespace Cleanroom.Platform.Interaction;

/// <summary>
/// A hand that grabs what it touches: the interactables overlapping the trigger volume on its node
/// are its targets, and the grip picks the nearest one.
/// </summary>
public sealed class XRDirectInteractor : XRBaseControllerInteractor
{
    internal override void GetValidTargets(List<XRGrabInteractable> targets) => OverlapTargets(targets);
}
