using Cleanroom.Platform;
using Cleanroom.Platform.UI;

namespace Cleanroom.Interactions;

/// <summary>A checklist row: a tick (the checklist's second sprite) while its item is done, the first sprite otherwise.</summary>
public sealed class CheckingObject : Behaviour
{
    public SceneNode? Obj;

    private CheckingMainObjects? checkingMainObjects;

    private bool warned;

    protected override void Start() => checkingMainObjects = GetComponentInParent<CheckingMainObjects>();

    protected override void Update()
    {
        if (Obj == null || checkingMainObjects == null) return;
        var image = GetComponentInChildren<Image>();
        if (image == null) return;
        var sprites = checkingMainObjects.sprites;
        if (sprites.Count < 2)
        {
            // Without both sprites there is no honest mark to show.
            if (!warned)
            {
                warned = true;
                Log.Warning($"{Node.Path}: the checklist {checkingMainObjects.Node.Path} has {sprites.Count} of its two sprites (not done, done); the row shows none", Node);
            }
            image.enabled = false;
            return;
        }
        image.sprite = Obj.ActiveInScene ? sprites[1] : sprites[0];
    }
}
