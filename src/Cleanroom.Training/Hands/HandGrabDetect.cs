using Cleanroom.Platform;
using Cleanroom.Platform.Interaction;

namespace Cleanroom.Hands;

/// <summary>
/// Keeps what the hands hold from the start on the hand layers, every frame, so that the hand
/// holding it does not collide with it even if something else changed its layer.
/// </summary>
public sealed class HandGrabDetect : Behaviour
{
    public XRDirectInteractor? rHand;
    public XRDirectInteractor? lHand;

    protected override void Update()
    {
        var right = rHand?.startingSelectedInteractable;
        if (right == null) return;
        if (right.Tag != "Untagged")
        {
            Hold(right.Node, HandLayers.HeldByRight);
            return;
        }
        var left = lHand?.startingSelectedInteractable;
        if (left != null && left.Tag != "Untagged") Hold(left.Node, HandLayers.HeldByLeft);
    }

    private void Hold(SceneNode held, int layer)
    {
        // Every frame: a debug line, not an information one.
        Log.Debug(held.Name, held);
        SetLayerRecursively(held, layer);
    }

    private static void SetLayerRecursively(SceneNode? node, int layer) => HandLayers.SetRecursively(node, layer);
}
