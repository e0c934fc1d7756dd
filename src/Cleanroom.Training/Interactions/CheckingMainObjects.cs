using Cleanroom.Platform;
using Cleanroom.Platform.UI;

namespace Cleanroom.Interactions;

/// <summary>
/// A checklist: shows its start panel when every row's item is done (active), the "do all items"
/// panel otherwise, and activates its objects when the step button is pressed.
/// </summary>
public sealed class CheckingMainObjects : StepButtonWatcher
{
    public List<SceneNode?> objs = new();

    /// <summary>Index 0: item not done; index 1: item done.</summary>
    public List<Sprite?> sprites = new();

    private List<CheckingObject> checkingObjects = new();

    public SceneNode? StartUI;

    public SceneNode? TurnAllElementsUI;

    protected override void Start() => checkingObjects = Node.GetComponentsInChildren<CheckingObject>();

    protected override void Update()
    {
        var done = CheckList();
        StartUI?.SetActive(done);
        TurnAllElementsUI?.SetActive(!done);
        WatchPresses();
    }

    public void AutoComplete()
    {
        foreach (var obj in objs) obj?.SetActive(true);
    }

    protected override void AutoCompleteOnPress() => AutoComplete();

    private bool CheckList()
    {
        foreach (var row in checkingObjects)
        {
            if (row.IsAlive && row.Obj is not { ActiveInScene: true }) return false;
        }
        return true;
    }
}
