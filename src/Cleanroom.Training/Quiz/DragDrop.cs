using Cleanroom.Platform;
using Cleanroom.Platform.UI;

namespace Cleanroom.Quiz;

/// <summary>
/// An item of the ordering exercise that follows the pointer across its canvas. While it is dragged
/// it lets the pointer through, so that the slot under the pointer receives the drop.
/// </summary>
public sealed class DragDrop : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public int IDItem;

    public Canvas? parentCanvasOfImageToMove;

    private RectTransform? rectTransform;
    private CanvasGroup? canvasGroup;

    protected override void Start()
    {
        rectTransform = GetComponent<RectTransform>();
        canvasGroup = GetComponent<CanvasGroup>();
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (canvasGroup != null) canvasGroup.blocksRaycasts = false;
    }

    public void OnDrag(PointerEventData eventData)
    {
        var canvas = parentCanvasOfImageToMove;
        if (canvas == null || rectTransform == null) return;
        // A world canvas without a camera of its own is seen through the pointer's view.
        var view = canvas.worldCamera != null ? RectTransformUtility.ViewOf(canvas.worldCamera) : eventData.eventView;
        if (!RectTransformUtility.ScreenPointToLocalPoint(canvas.rectTransform, eventData.position, view, out var local)) return;
        Node.Position = canvas.Node.TransformPoint(new System.Numerics.Vector3(local.X, local.Y, 0));
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (canvasGroup != null) canvasGroup.blocksRaycasts = true;
    }
}
