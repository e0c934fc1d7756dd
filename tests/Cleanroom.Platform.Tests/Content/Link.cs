/*
 * Holds one nested mapping of a gadget's chain; positions starts empty, never null.
 */
namespace Cleanroom.Platform.Tests.Content;

[Serializable]
public sealed class Link
{
    public bool isDone;
    public int position;
    public List<SceneNode> positions = new();
    public Gadget? owner;
}
