using System.Collections;
using Cleanroom.Platform;
using Cleanroom.Platform.Audio;

namespace Cleanroom.Hands;

/// <summary>
/// Creates and removes the washing-pose copies of the hand-washing scene, holds the over-speed
/// sound and the running flag that gates the start of the hand-washing chapter. The two scenes'
/// managers differ only in how a copy ends.
/// </summary>
public abstract class HandWashingManagerBase : Behaviour
{
    public SceneNode? handWashingParent;

    public AudioSource? overSpeedAudio;

    public bool running;

    private SceneNode? handWashing;

    private HandPlacement? handPlacement;

    /// <summary>The current washing-pose copy.</summary>
    public SceneNode? HandWashing => handWashing;

    /// <summary>Whether the copy's placement is looked up and ended with it.</summary>
    protected abstract bool UsesPlacement { get; }

    public void IsRunnig(bool isRunning) => running = isRunning;

    /// <summary>Copies a washing-pose template under the parent, at the template's world pose as its local pose, under the template's own name.</summary>
    public void CreateHandWashing(SceneNode? template)
    {
        if (template == null || !template.IsAlive)
        {
            Log.Warning($"{GetType().Name} on {Node.Path}: CreateHandWashing was given no template; nothing is created", Node);
            return;
        }
        var position = template.Position;
        var rotation = template.Rotation;
        var scale = template.LocalScale;
        handWashing = Instantiate(template);
        if (UsesPlacement) handPlacement = handWashing.GetComponent<HandPlacement>();
        handWashing.Name = template.Name;
        handWashing.SetParent(handWashingParent, worldPositionStays: false);
        handWashing.LocalPosition = position;
        handWashing.LocalRotation = rotation;
        handWashing.LocalScale = scale;
    }

    /// <summary>Ends the washing pose: the placement is done and the copy goes 1.5 s later.</summary>
    protected void EndPlacementAndDestroyLater()
    {
        if (handPlacement != null)
        {
            handPlacement.SetWashingHand(false);
            handPlacement.isDone = true;
        }
        var copy = handWashing;
        StartRoutine(DestroyLater(copy));
    }

    private IEnumerator DestroyLater(SceneNode? copy)
    {
        yield return new WaitForSeconds(1.5f);
        if (copy != null && copy.IsAlive) Destroy(copy);
    }

    protected void DestroyNow()
    {
        if (handWashing != null && handWashing.IsAlive) Destroy(handWashing);
    }
}
