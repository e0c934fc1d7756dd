using Cleanroom.Platform;

namespace Cleanroom.Hands;

/// <summary>
/// A hand model's fingers as one list: the joints of the index, middle, pinky, ring finger and
/// thumb in that order, each finger root first and its joints depth-first. Two hand models built
/// alike have matching lists, so a pose can be copied joint by joint from one to the other.
/// </summary>
public sealed class Hands : Behaviour
{
    public SceneNode? index;
    public SceneNode? middle;
    public SceneNode? pinky;
    public SceneNode? ring;
    public SceneNode? thumb;

    [NotAuthored] public List<SceneNode> fingers = [];

    protected override void Start()
    {
        fingers.Clear();
        Append(index);
        Append(middle);
        Append(pinky);
        Append(ring);
        Append(thumb);
    }

    private void Append(SceneNode? node)
    {
        if (node is not { IsAlive: true }) return;
        fingers.Add(node);
        foreach (var child in node.Children) Append(child);
    }
}
