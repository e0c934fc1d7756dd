using System.Numerics;

namespace Cleanroom.Platform.UI;

/// <summary>
/// A control the trainee can press: it follows the pointer over and down on it and tints its target
/// graphic by state. <see cref="interactable"/> is the pressable flag; a canvas group above can also
/// make it unpressable.
/// </summary>
public abstract class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    public bool interactable = true;

    public ColorBlock colors = new();

    /// <summary>The graphic that shows the state tint; defaults to a graphic on the control's own node.</summary>
    public Graphic? targetGraphic;

    private bool pointerInside;
    private bool pointerDown;

    // The tint blends from one state colour to the next over the block's fade duration, in game time.
    private SelectionState shownState = SelectionState.Normal;
    private Vector4 fadeFrom = Vector4.One;
    private Vector4 fadeTo = Vector4.One;
    private double fadeStart = double.NegativeInfinity;
    private bool tintStarted;

    public bool isPointerInside => pointerInside;

    public bool isPointerDown => pointerDown;

    /// <summary>Pressable: the flag is set and no enabled canvas group above says otherwise.</summary>
    public bool IsInteractable() => interactable && CanvasGroup.Effective(Node).Interactable;

    public SelectionState currentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (pointerDown) return SelectionState.Pressed;
            if (pointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>The state tint now (1, 1, 1, 1 when nothing tints).</summary>
    public Vector4 CurrentTint
    {
        get
        {
            var state = currentSelectionState;
            var now = node?.Scene != null ? Time.NowExact : 0;
            var target = colors.For(state);
            if (!tintStarted)
            {
                tintStarted = true;
                shownState = state;
                fadeFrom = fadeTo = target;
                fadeStart = now;
            }
            else if (state != shownState || target != fadeTo)
            {
                fadeFrom = Blend(now);
                fadeTo = target;
                fadeStart = now;
                shownState = state;
            }
            return Blend(now);
        }
    }

    private SceneNode? node => IsAlive ? Node : null;

    private Vector4 Blend(double now)
    {
        var d = colors.fadeDuration;
        if (d <= 0) return fadeTo;
        var t = (float)Math.Clamp((now - fadeStart) / d, 0, 1);
        return Vector4.Lerp(fadeFrom, fadeTo, t);
    }

    protected override void Awake()
    {
        targetGraphic ??= Node.GetComponent<Graphic>();
    }

    protected override void OnEnable()
    {
        if (targetGraphic != null) targetGraphic.tintedBy = this;
    }

    protected override void OnDisable()
    {
        pointerInside = false;
        pointerDown = false;
        if (targetGraphic != null && targetGraphic.tintedBy == this) targetGraphic.tintedBy = null;
    }

    public virtual void OnPointerEnter(PointerEventData eventData) => pointerInside = true;

    public virtual void OnPointerExit(PointerEventData eventData) => pointerInside = false;

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button == PointerButton.Left) pointerDown = true;
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button == PointerButton.Left) pointerDown = false;
    }
}
