using Cleanroom.Platform;
using Cleanroom.Platform.UI;

namespace Cleanroom.Narration;

/// <summary>
/// Helps content restart a chapter cleanly: keeps the objects the chapter created, switched or
/// was handed, clears them, switches off a fixed set, and restarts the chapter through the click
/// calls of its button. The panels differ only in the sequencer they work with.
/// </summary>
public abstract class ChapterOverviewPanel<TSequencer> : Behaviour
    where TSequencer : NarrationSequencer
{
    /// <summary>Replaced at start by the sequencer on the panel's own node.</summary>
    public TSequencer? chapterController;

    /// <summary>The objects to clear on restart.</summary>
    public List<SceneNode> listObj = new();

    /// <summary>The objects <see cref="ActiveObj"/> switches off.</summary>
    public List<SceneNode> listActiveObj = new();

    /// <summary>Its click calls start the chapter at index 1.</summary>
    public Button? buttoChapter1;

    /// <summary>Its click calls start the chapter at index 2.</summary>
    public Button? buttoChapter2;

    protected override void Start()
    {
        chapterController = GetComponent<TSequencer>();
    }

    /// <summary>Copies a template into the scene at its pose, without a parent and under its own name, and lists the copy.</summary>
    public void InstanceObject(SceneNode? template)
    {
        if (template == null || !template.IsAlive)
        {
            Log.Warning($"{GetType().Name} on {Node.Path}: InstanceObject was given no template", Node);
            return;
        }
        var copy = Instantiate(template, template.Position, template.Rotation);
        copy.Name = template.Name;
        listObj.Add(copy);
    }

    /// <summary>Destroys every listed object named like the given one; the entries stay listed.</summary>
    public void DestroyObj(SceneNode? obj)
    {
        if (obj == null) return;
        foreach (var entry in listObj)
        {
            if (entry != null && entry.IsAlive && entry.Name == obj.Name) Destroy(entry);
        }
    }

    /// <summary>Deactivates and destroys every listed object that still exists, then empties the list.</summary>
    public void ClearList()
    {
        foreach (var entry in listObj)
        {
            if (entry == null || !entry.IsAlive) continue;
            if (entry.ActiveInScene) entry.SetActive(false);
            Destroy(entry);
        }
        listObj.Clear();
    }

    /// <summary>Lists an object and flips it: active in the scene becomes inactive, anything else active.</summary>
    public void SetActiveObject(SceneNode? obj)
    {
        if (obj == null || !obj.IsAlive) return;
        listObj.Add(obj);
        obj.SetActive(!obj.ActiveInScene);
    }

    /// <summary>Restarts the current chapter through its button, for the chapters at index 1 and 2.</summary>
    public void RestartChapter()
    {
        if (chapterController == null || !chapterController.IsAlive) return;
        var button = chapterController.indexChapter switch
        {
            1 => buttoChapter1,
            2 => buttoChapter2,
            _ => null,
        };
        if (button != null && button.IsAlive) button.onClick.Invoke();
    }

    /// <summary>Switches off every object of <see cref="listActiveObj"/> that is active in the scene.</summary>
    public void ActiveObj()
    {
        foreach (var entry in listActiveObj)
        {
            if (entry != null && entry.IsAlive && entry.ActiveInScene) entry.SetActive(false);
        }
    }
}
