using System.Numerics;

namespace Cleanroom.Platform.UI;

/// <summary>One pointer the event system follows: the mouse, or a ray from a controller.</summary>
internal sealed class UiPointer
{
    public UiPointer(int id, bool isMouse)
    {
        Id = id;
        IsMouse = isMouse;
        for (var i = 0; i < Buttons.Length; i++) Buttons[i] = new PointerEventData(id, (PointerButton)i);
    }

    public int Id { get; }

    public bool IsMouse { get; }

    public PointerRay? Ray;

    public Vector2 Position;

    public Vector2 LastPosition;

    public bool HasPosition;

    public readonly bool[] Down = new bool[3];

    public readonly bool[] WasDown = new bool[3];

    public readonly PointerEventData[] Buttons = new PointerEventData[3];

    public RaycastResult Hit;

    /// <summary>The nodes that received an enter event and no exit yet, innermost first.</summary>
    public readonly List<SceneNode> Hovered = new();

    public SceneNode? Entered;

    /// <summary>
    /// The view a ray pointer's press began in (no canvas camera of its own). A ray from the eyes
    /// points at the middle of whatever view it turns to, so while it is held its place is read
    /// through the view it was pressed in, and a drag across a canvas moves as the eyes turn.
    /// </summary>
    public ScreenView? HeldView;
}
