/*
 * Collision reports from colliders tagged "Cloth" toggle the mesh through one helper; no contacts
 * are counted, so the latest enter or exit alone decides.
 */
using Cleanroom.Platform;
using Cleanroom.Platform.Physics;
using Cleanroom.Platform.Rendering;

namespace Cleanroom.Interactions;

/// <summary>A door hologram that hides its mesh while the cloth touches it.</summary>
public sealed class DoorWashingHolo : Behaviour
{
    protected override void OnCollisionEnter(Collision collision)
    {
        if (!collision.collider.CompareTag("Cloth")) return;
        Log.Debug("Cloth in, render on", Node);
        SetShown(false);
    }

    protected override void OnCollisionExit(Collision collision)
    {
        if (!collision.collider.CompareTag("Cloth")) return;
        Log.Debug("Cloth out, render off", Node);
        SetShown(true);
    }

    private void SetShown(bool shown)
    {
        // Only the renderer is switched, not the node, so collisions can still report the exit
        // that shows the mesh again; without a renderer nothing happens.
        var mesh = GetComponent<MeshRenderer>();
        if (mesh != null) mesh.enabled = shown;
    }
}
