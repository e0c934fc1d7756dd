using Cleanroom.Platform;

namespace Cleanroom.Interactions;

/// <summary>Destroys a step's objects when its step button is pressed.</summary>
public sealed class DestroyWhenButtonPress : StepButtonWatcher
{
    public List<SceneNode?> destroyObjs = new();

    protected override void AutoCompleteOnPress() => AutoComplete();

    protected override void Update() => WatchPresses();

    private void AutoComplete()
    {
        foreach (var obj in destroyObjs)
        {
            if (obj != null && obj.IsAlive) Destroy(obj);
        }
    }
}
