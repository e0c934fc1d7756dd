using System.Numerics;
using Cleanroom.Platform.Input;
using Cleanroom.Platform.Rendering;

namespace Cleanroom.Platform.UI;

/// <summary>
/// Delivers the pointers to the user interface. In the frame's input step it lays the canvases out,
/// finds what each pointer is over (screen canvases by the mouse; world canvases by pointer rays, and
/// by the mouse through the canvas's camera, <see cref="mouseView"/> or the main camera), and sends enter, exit, down, up, click, drag and drop
/// events to the handler components. Typing goes to the selected input field.
/// </summary>
public sealed class EventSystem : EngineSystem
{
    public const int MousePointerId = -1;

    private readonly Dictionary<int, UiPointer> rayPointers = new();
    private readonly List<int> removedRays = new();
    private readonly List<Canvas> canvases = new();
    private readonly Dictionary<Canvas, List<Graphic>> graphicsByCanvas = new();
    private readonly List<RaycastResult> hits = new();
    private readonly List<RaycastResult> worldHits = new();
    private readonly List<Canvas> bySortingOrder = new();
    private readonly List<Canvas> goneCanvases = new();
    private UiPointer? mouse;
    private Selectable? selected;

    /// <summary>After the input system and device readers, before the frame's updates.</summary>
    public override int Order => -900;

    public static EventSystem Of(Engine engine) => engine.GetOrAddSystem(() => new EventSystem());

    /// <summary>The mouse moves over screen canvases; off, only pointer rays reach the interface.</summary>
    public bool mouseEnabled = true;

    /// <summary>The view the mouse looks through at world canvases that name no camera; unset, the main camera's.</summary>
    public ScreenView? mouseView;

    private ScreenView? frameView;

    /// <summary>The mouse's view this frame: <see cref="mouseView"/>, or the main camera's, or none.</summary>
    public ScreenView? CurrentView
    {
        get
        {
            if (mouseView != null) return mouseView;
            var main = Camera.FindMain(Engine);
            return main != null ? ScreenView.Of(main, Input.screenSize) : null;
        }
    }

    /// <summary>Pixels (or, for rays without a view, canvas units) a pressed pointer must move before a drag begins.</summary>
    public float dragThreshold = 10;

    /// <summary>Seconds within which a second click counts as a double click.</summary>
    public float doubleClickTime = 0.3f;

    public Selectable? currentSelected => selected != null && selected.IsAlive && selected.isActiveAndEnabled ? selected : null;

    public SceneNode? currentSelectedNode => currentSelected?.Node;

    /// <summary>A text field has the keyboard focus: typed keys are text, so shortcut keys should not act.</summary>
    public bool textFieldFocused => currentSelected is InputField { readOnly: false } input && input.IsInteractable();

    /// <summary>Whether a text field has the keyboard focus in this engine (false where there is no interface).</summary>
    public static bool TextFieldFocused(Engine engine) => engine.GetSystem<EventSystem>()?.textFieldFocused == true;

    private InputSystem Input => InputSystem.Of(Engine);

    protected internal override void Attached() => _ = Input;

    /// <summary>Selects a control (an input field then takes the typing); null clears the selection.</summary>
    public void SetSelected(Selectable? selectable)
    {
        var old = currentSelected;
        if (ReferenceEquals(old, selectable)) return;
        selected = selectable;
        if (old is ISelectHandler oldHandler) Safe(old, () => oldHandler.OnDeselect());
        if (selectable is ISelectHandler newHandler) Safe(selectable, () => newHandler.OnSelect());
    }

    /// <summary>A controller's pointer ray for this frame; <paramref name="pressed"/> is its select button.</summary>
    public void SetRayPointer(int pointerId, PointerRay ray, bool pressed)
    {
        if (pointerId == MousePointerId) throw new ArgumentException("that id is the mouse's", nameof(pointerId));
        if (!rayPointers.TryGetValue(pointerId, out var p)) rayPointers[pointerId] = p = new UiPointer(pointerId, false);
        p.Ray = ray;
        p.Down[0] = pressed;
        removedRays.Remove(pointerId);
    }

    /// <summary>The ray pointer is gone: it leaves what it was over and a press in progress ends without a click.</summary>
    public void RemoveRayPointer(int pointerId)
    {
        if (rayPointers.ContainsKey(pointerId) && !removedRays.Contains(pointerId)) removedRays.Add(pointerId);
    }

    /// <summary>What a pointer is over now (invalid when nothing).</summary>
    public RaycastResult GetHit(int pointerId) =>
        pointerId == MousePointerId ? mouse?.Hit ?? default : rayPointers.TryGetValue(pointerId, out var p) ? p.Hit : default;

    public PointerEventData? GetPointerData(int pointerId, PointerButton button = PointerButton.Left) =>
        (pointerId == MousePointerId ? mouse : rayPointers.GetValueOrDefault(pointerId))?.Buttons[(int)button];

    // ---- layout and hit testing --------------------------------------------------------------------

    /// <summary>Sizes the canvases and places every rectangle from its anchors; the input step and the draw data run it.</summary>
    public void UpdateLayout()
    {
        canvases.Clear();
        var all = Engine.FindAll<Canvas>();
        for (var i = 0; i < all.Count; i++)
            if (all[i].isActiveAndEnabled && all[i].isRootCanvas) canvases.Add(all[i]);
        // Screen canvases are hit from the highest order down; a stable sort keeps hierarchy order among equals.
        bySortingOrder.Clear();
        bySortingOrder.AddRange(canvases);
        for (var i = 1; i < bySortingOrder.Count; i++)
        {
            var c = bySortingOrder[i];
            var j = i - 1;
            while (j >= 0 && bySortingOrder[j].sortingOrder < c.sortingOrder)
            {
                bySortingOrder[j + 1] = bySortingOrder[j];
                j--;
            }
            bySortingOrder[j + 1] = c;
        }
        var screen = Input.screenSize;
        foreach (var canvas in canvases)
        {
            canvas.Fit(screen);
            LayOut(canvas.Node, null);
        }
    }

    private static void LayOut(SceneNode node, UiRect? parentRect)
    {
        UiRect? own = null;
        var rt = node.GetComponent<RectTransform>();
        if (rt != null)
        {
            rt.Apply(parentRect);
            own = rt.LocalRect;
        }
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
            if (children[i].ActiveSelf) LayOut(children[i], own);
    }

    /// <summary>The active root canvases in hierarchy order, as of the last layout.</summary>
    public IReadOnlyList<Canvas> RootCanvases => canvases;

    /// <summary>The pointer targets under a screen point (the mouse), the top-most first.</summary>
    public IReadOnlyList<RaycastResult> RaycastScreen(Vector2 screenPoint)
    {
        CollectGraphics();
        hits.Clear();
        frameView = CurrentView;
        Cast(screenPoint, null);
        return hits.ToArray();
    }

    /// <summary>The pointer targets on world canvases along a ray, the nearest first.</summary>
    public IReadOnlyList<RaycastResult> RaycastRay(PointerRay ray)
    {
        CollectGraphics();
        hits.Clear();
        Cast(null, ray);
        return hits.ToArray();
    }

    private void CollectGraphics()
    {
        foreach (var list in graphicsByCanvas.Values) list.Clear();
        foreach (var canvas in canvases)
        {
            if (!graphicsByCanvas.TryGetValue(canvas, out var list)) graphicsByCanvas[canvas] = list = new List<Graphic>();
            Collect(canvas.Node, list);
        }
        if (graphicsByCanvas.Count > canvases.Count)
        {
            goneCanvases.Clear();
            foreach (var c in graphicsByCanvas.Keys)
                if (!canvases.Contains(c)) goneCanvases.Add(c);
            foreach (var c in goneCanvases) graphicsByCanvas.Remove(c);
        }
    }

    /// <summary>Graphics in drawing order: parents before children, siblings in order.</summary>
    internal static void Collect(SceneNode node, List<Graphic> into)
    {
        if (!node.ActiveInScene) return;
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Graphic g && g.enabled) into.Add(g);
        var children = node.Children;
        for (var i = 0; i < children.Count; i++) Collect(children[i], into);
    }

    /// <summary>Hits for the mouse (a screen point: screen canvases, and world canvases through their view) or a ray (world canvases).</summary>
    private void Cast(Vector2? screenPoint, PointerRay? pointerRay)
    {
        var screenHits = 0;
        foreach (var canvas in bySortingOrder)
        {
            var list = graphicsByCanvas[canvas];
            if (canvas.renderMode == RenderMode.ScreenSpaceOverlay)
            {
                if (screenPoint is not { } sp) continue;
                var world = new Vector3(sp, 0);
                for (var i = list.Count - 1; i >= 0; i--)
                {
                    var g = list[i];
                    if (!Targetable(g)) continue;
                    var local = g.Node.InverseTransformPoint(world);
                    if (g.HitsLocalPoint(new Vector2(local.X, local.Y)))
                        hits.Insert(screenHits++, new RaycastResult(g, canvas, 0, world, sp, i));
                }
            }
        }
        worldHits.Clear();
        foreach (var canvas in canvases)
        {
            if (canvas.renderMode != RenderMode.WorldSpace) continue;
            var view = canvas.worldCamera != null && canvas.worldCamera.IsAlive ? ScreenView.Of(canvas.worldCamera, Input.screenSize) : frameView;
            PointerRay r;
            if (pointerRay is { } given) r = given;
            else if (screenPoint is { } mp && view is { } v) r = v.ScreenPointToRay(mp);
            else continue;
            var list = graphicsByCanvas[canvas];
            for (var i = list.Count - 1; i >= 0; i--)
            {
                var g = list[i];
                if (!Targetable(g)) continue;
                var node = g.Node;
                if (!r.IntersectPlane(node.Position, node.Forward, out var distance)) continue;
                var point = r.GetPoint(distance);
                var local = node.InverseTransformPoint(point);
                if (!g.HitsLocalPoint(new Vector2(local.X, local.Y))) continue;
                var screen = screenPoint ?? (view is { } seen ? Flat(seen.WorldToScreenPoint(point)) : Vector2.Zero);
                worldHits.Add(new RaycastResult(g, canvas, distance, point, screen, i));
            }
        }
        // Nearest first; on one canvas plane the graphic drawn last (on top) first.
        if (worldHits.Count > 1) worldHits.Sort(NearestFirst);
        hits.AddRange(worldHits);
    }

    private static readonly Comparison<RaycastResult> NearestFirst = (a, b) =>
    {
        var d = Math.Abs(a.distance - b.distance) < 1e-4f ? 0 : a.distance.CompareTo(b.distance);
        return d != 0 ? d : b.depth.CompareTo(a.depth);
    };

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    private static bool Targetable(Graphic g) =>
        g.raycastTarget && g.IsAlive && g.isActiveAndEnabled && CanvasGroup.Effective(g.Node).BlocksRaycasts;

    // ---- the input step ----------------------------------------------------------------------------

    protected internal override void ReadInput()
    {
        UpdateLayout();
        CollectGraphics();
        var input = Input;
        frameView = CurrentView;

        if (mouseEnabled)
        {
            mouse ??= new UiPointer(MousePointerId, true);
            mouse.Position = input.mousePosition;
            mouse.Down[0] = input.GetMouseButton(MouseButton.Left);
            mouse.Down[1] = input.GetMouseButton(MouseButton.Right);
            mouse.Down[2] = input.GetMouseButton(MouseButton.Middle);
            hits.Clear();
            Cast(mouse.Position, null);
            Process(mouse, hits.Count > 0 ? hits[0] : default);
        }
        else if (mouse != null)
        {
            Release(mouse);
            mouse = null;
        }

        foreach (var id in removedRays)
        {
            if (rayPointers.Remove(id, out var gone)) Release(gone);
        }
        removedRays.Clear();
        foreach (var p in rayPointers.Values)
        {
            hits.Clear();
            Cast(null, p.Ray);
            var hit = hits.Count > 0 ? hits[0] : default;
            if (!p.Down[0] && !p.WasDown[0]) p.HeldView = null;
            else if (p.Down[0] && !p.WasDown[0]) p.HeldView = frameView;
            p.Position = !hit.isValid ? p.Position
                : p.HeldView is { } held && hit.canvas!.worldCamera == null ? Flat(held.WorldToScreenPoint(hit.worldPosition))
                : frameView != null || hit.canvas!.worldCamera != null ? hit.screenPosition : LocalOnCanvas(hit);
            Process(p, hit);
        }

        if (currentSelected is InputField field) field.ProcessTyping(input);
        else if (selected != null && currentSelected == null) selected = null;
    }

    private static Vector2 LocalOnCanvas(RaycastResult hit)
    {
        var local = hit.canvas!.Node.InverseTransformPoint(hit.worldPosition);
        return new Vector2(local.X, local.Y);
    }

    private void Process(UiPointer p, RaycastResult hit)
    {
        p.Hit = hit;
        if (!p.HasPosition)
        {
            p.LastPosition = p.Position;
            p.HasPosition = true;
        }
        var now = Engine.Time.UnscaledTimeExact;
        var moved = p.Position != p.LastPosition;
        for (var b = 0; b < p.Buttons.Length; b++)
        {
            var data = p.Buttons[b];
            data.Reset();
            data.position = p.Position;
            data.delta = p.Position - p.LastPosition;
            data.pointerCurrentRaycast = hit;
            // A drag that leaves its canvas keeps converting through the view of the canvas it began on.
            var canvas = hit.canvas ?? data.pointerPressRaycast.canvas;
            var view = canvas is { worldCamera: { IsAlive: true } cam } ? ScreenView.Of(cam, Input.screenSize) : p.HeldView ?? frameView;
            data.ray = p.Ray ?? (p.IsMouse ? view?.ScreenPointToRay(p.Position) : null);
            data.eventView = canvas == null || canvas.renderMode == RenderMode.WorldSpace ? view : null;
        }
        var hitNode = hit.node;
        for (var b = 0; b < p.Buttons.Length; b++)
        {
            var data = p.Buttons[b];
            var down = p.Down[b];
            if (down && !p.WasDown[b]) Press(data, hitNode, now);
            else if (!down && p.WasDown[b]) Release(data, hitNode);
            p.WasDown[b] = down;
        }
        Hover(p, hitNode);
        for (var b = 0; b < p.Buttons.Length; b++)
        {
            if (p.Down[b]) Drag(p.Buttons[b], moved);
        }
        p.LastPosition = p.Position;
    }

    private void Press(PointerEventData data, SceneNode? hitNode, double now)
    {
        data.eligibleForClick = true;
        data.dragging = false;
        data.pressPosition = data.position;
        data.pointerPressRaycast = data.pointerCurrentRaycast;
        data.scrollDelta = Vector2.Zero;

        var pressed = UiEvents.ExecuteHierarchy<IPointerDownHandler>(hitNode, data, (h, d) => h.OnPointerDown(d))
            ?? UiEvents.GetEventHandler<IPointerClickHandler>(hitNode);

        // Pressing anything else takes the selection (and the typing) away from an input field; the
        // on-screen keyboard types into the selected field, so a press on it leaves the selection.
        if (data.button == PointerButton.Left && Engine.GetSystem<VirtualKeyboard>()?.Holds(hitNode) != true)
        {
            var selectable = pressed?.GetComponent<Selectable>();
            SetSelected(selectable != null && selectable.IsInteractable() ? selectable : null);
        }

        if (pressed != null && pressed == data.pointerPress && now - data.clickTime < doubleClickTime) data.clickCount++;
        else data.clickCount = 1;
        data.clickTime = now;

        data.pointerPress = pressed;
        data.rawPointerPress = hitNode;
        data.pointerDrag = UiEvents.GetEventHandler<IDragHandler>(hitNode);
        if (data.pointerDrag != null)
            UiEvents.Execute<IInitializePotentialDragHandler>(data.pointerDrag, data, (h, d) => h.OnInitializePotentialDrag(d));
    }

    private void Release(PointerEventData data, SceneNode? hitNode)
    {
        UiEvents.Execute<IPointerUpHandler>(data.pointerPress, data, (h, d) => h.OnPointerUp(d));
        var clickHandler = UiEvents.GetEventHandler<IPointerClickHandler>(hitNode);
        if (data.pointerPress != null && data.pointerPress == clickHandler && data.eligibleForClick)
            UiEvents.Execute<IPointerClickHandler>(data.pointerPress, data, (h, d) => h.OnPointerClick(d));
        if (data.pointerDrag != null && data.dragging)
            UiEvents.ExecuteHierarchy<IDropHandler>(hitNode, data, (h, d) => h.OnDrop(d));
        data.eligibleForClick = false;
        data.pointerPress = null;
        data.rawPointerPress = null;
        if (data.pointerDrag != null && data.dragging)
            UiEvents.Execute<IEndDragHandler>(data.pointerDrag, data, (h, d) => h.OnEndDrag(d));
        data.dragging = false;
        data.pointerDrag = null;
    }

    /// <summary>A pointer that goes away: it leaves everything and its presses end on nothing.</summary>
    private void Release(UiPointer p)
    {
        for (var b = 0; b < p.Buttons.Length; b++)
        {
            if (p.WasDown[b]) Release(p.Buttons[b], null);
            p.WasDown[b] = false;
        }
        Hover(p, null);
    }

    private void Drag(PointerEventData data, bool moved)
    {
        var drag = data.pointerDrag;
        if (drag == null || !drag.IsAlive || !moved) return;
        if (!data.dragging && Vector2.Distance(data.position, data.pressPosition) >= dragThreshold)
        {
            UiEvents.Execute<IBeginDragHandler>(drag, data, (h, d) => h.OnBeginDrag(d));
            data.dragging = true;
        }
        if (!data.dragging) return;
        if (data.pointerPress != drag)
        {
            // A drag that began on something else than the pressed control releases that control without a click.
            UiEvents.Execute<IPointerUpHandler>(data.pointerPress, data, (h, d) => h.OnPointerUp(d));
            data.eligibleForClick = false;
            data.pointerPress = null;
            data.rawPointerPress = null;
        }
        UiEvents.Execute<IDragHandler>(drag, data, (h, d) => h.OnDrag(d));
    }

    private static void Hover(UiPointer p, SceneNode? target)
    {
        if (p.Entered == target && (target == null || target.IsAlive)) return;
        var data = p.Buttons[0];
        var chain = new List<SceneNode>();
        for (var n = target; n != null; n = n.Parent) chain.Add(n);
        // Leave what is no longer above the new target, innermost first.
        for (var i = 0; i < p.Hovered.Count; i++)
        {
            var old = p.Hovered[i];
            if (chain.Contains(old)) continue;
            UiEvents.Execute<IPointerExitHandler>(old, data, (h, d) => h.OnPointerExit(d));
        }
        var entered = new HashSet<SceneNode>(p.Hovered);
        for (var i = chain.Count - 1; i >= 0; i--)
        {
            var n = chain[i];
            if (entered.Contains(n)) continue;
            data.pointerEnter = n;
            UiEvents.Execute<IPointerEnterHandler>(n, data, (h, d) => h.OnPointerEnter(d));
        }
        p.Hovered.Clear();
        p.Hovered.AddRange(chain);
        p.Entered = target;
        foreach (var b in p.Buttons) b.pointerEnter = target;
    }

    private void Safe(Component c, Action call)
    {
        try
        {
            call();
        }
        catch (Exception ex)
        {
            Engine.Log.Exception(ex, c, "selection");
        }
    }

    protected internal override void SceneLoaded(Scene scene)
    {
        // Nothing of the old scene stays pressed, hovered or selected; a button still held is not pressed anew.
        foreach (var p in rayPointers.Values.Append(mouse))
        {
            if (p == null) continue;
            p.Hovered.Clear();
            p.Entered = null;
            foreach (var b in p.Buttons)
            {
                b.pointerPress = b.pointerDrag = b.rawPointerPress = null;
                b.dragging = false;
            }
        }
        selected = null;
    }
}
