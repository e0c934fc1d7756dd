using System.Numerics;

namespace Cleanroom.Platform.UI;

/// <summary>
/// What a pointer event handler is told: where the pointer is and what it is over, pressing and
/// dragging. One instance per pointer and button lives as long as the press.
/// </summary>
public sealed class PointerEventData
{
    public PointerEventData(int pointerId, PointerButton button)
    {
        this.pointerId = pointerId;
        this.button = button;
    }

    /// <summary>The pointer: 0 for the mouse, others for controller rays.</summary>
    public int pointerId { get; }

    public PointerButton button { get; }

    /// <summary>Screen pixels from the bottom-left corner, y up (the mouse); for a ray pointer, where the ray hit, seen through the event camera.</summary>
    public Vector2 position { get; internal set; }

    /// <summary>Movement of <see cref="position"/> since the last event.</summary>
    public Vector2 delta { get; internal set; }

    public Vector2 pressPosition { get; internal set; }

    /// <summary>The world ray of a ray pointer; null for the mouse over screen canvases.</summary>
    public PointerRay? ray { get; internal set; }

    /// <summary>The view the mouse looks through, when it has one (needed to place things on world canvases).</summary>
    public ScreenView? eventView { get; internal set; }

    /// <summary>What the pointer is over now.</summary>
    public RaycastResult pointerCurrentRaycast { get; internal set; }

    public RaycastResult pointerPressRaycast { get; internal set; }

    /// <summary>The object that received the enter event.</summary>
    public SceneNode? pointerEnter { get; internal set; }

    /// <summary>The object that received the down event (and will get up and click).</summary>
    public SceneNode? pointerPress { get; internal set; }

    /// <summary>The object hit when the button went down, whether or not it handles the press.</summary>
    public SceneNode? rawPointerPress { get; internal set; }

    /// <summary>The object being dragged; a drop handler reads the dropped item here.</summary>
    public SceneNode? pointerDrag { get; internal set; }

    public bool dragging { get; internal set; }

    public bool eligibleForClick { get; internal set; }

    public int clickCount { get; internal set; }

    public double clickTime { get; internal set; }

    public Vector2 scrollDelta { get; internal set; }

    /// <summary>Set by a handler that has dealt with the event.</summary>
    public bool used { get; private set; }

    public void Use() => used = true;

    internal void Reset() => used = false;
}
