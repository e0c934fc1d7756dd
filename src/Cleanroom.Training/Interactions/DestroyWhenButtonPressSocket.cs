using Cleanroom.Narration;
using Cleanroom.Platform;
using Cleanroom.Platform.Interaction;
using Cleanroom.Platform.UI;

namespace Cleanroom.Interactions;

/// <summary>
/// Destroys a step's objects when the active step button is pressed, first freeing the items they
/// hold: each goes to the chapter overview panel, which removes it when the chapter is cleared.
/// </summary>
public sealed class DestroyWhenButtonPressSocket : StepButtonWatcher
{
    public List<SceneNode?> destroyObjs = new();

    private ManageChapterOverview? manageChapterOverview;

    private List<ButtonDelay> buttonDelays = new();

    protected override void Start()
    {
        manageChapterOverview = FindFirst<ManageChapterOverview>();
        FindButton();
    }

    protected override void AutoCompleteOnPress() => AutoComplete();

    protected override void Update()
    {
        if (button == null || !button.IsAlive) FindButton();
        else WatchPresses();
    }

    private void FindButton()
    {
        buttonDelays = FindAll<ButtonDelay>().Where(b => b.isActiveAndEnabled).ToList();
        foreach (var delay in buttonDelays)
        {
            if (delay.Node.ActiveInScene && delay.GetComponent<Button>() is { } b) button = b;
        }
    }

    private void AutoComplete()
    {
        foreach (var obj in destroyObjs)
        {
            if (obj == null || !obj.IsAlive) continue;
            var grab = obj.GetComponentInChildren<XRGrabInteractable>();
            if (grab != null)
            {
                grab.Node.SetParent(null);
                manageChapterOverview?.listObj.Add(grab.Node);
                grab.enabled = true;
            }
            Destroy(obj);
        }
    }
}
