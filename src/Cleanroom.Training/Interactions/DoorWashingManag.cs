using Cleanroom.Narration;
using Cleanroom.Platform;

namespace Cleanroom.Interactions;

/// <summary>
/// Makes free-standing copies of scene objects for a door-washing round and removes them again
/// by name; content binds its operations to narration steps and buttons.
/// </summary>
public sealed class DoorWashingManag : Behaviour
{
    public DoorWashingChapter? doorWashingController;

    /// <summary>The copies made so far, in creation order; destroyed ones stay listed.</summary>
    public List<SceneNode> listObj = new();

    public List<SceneNode> listActiveObj = new();

    public bool running;

    /// <summary>Copies the object where it stands, at the top of the scene, under the original's name.</summary>
    public void InstanceObject(SceneNode? obj)
    {
        if (obj == null || !obj.IsAlive) return;
        var copy = Instantiate(obj, obj.Position, obj.Rotation);
        copy.Name = obj.Name;
        listObj.Add(copy);
    }

    /// <summary>Destroys every copy that carries the object's name.</summary>
    public void DestroyObj(SceneNode? obj)
    {
        if (obj == null) return;
        var name = obj.Name;
        foreach (var copy in listObj)
            if (copy != null && copy.IsAlive && copy.Name == name) Destroy(copy);
    }

    public void IsRunnig(bool isRunning) => running = isRunning;
}
