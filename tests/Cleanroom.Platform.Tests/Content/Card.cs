namespace Cleanroom.Platform.Tests.Content;

/// <summary>A data asset with defaults, nested records, and references to other assets and templates.</summary>
public sealed class Card : Asset
{
    public string title = "untitled";
    public int points = 10;
    public Side side = Side.Right;
    public Card? next;
    public List<Face> faces = new();
    public SceneNode? template;
}
