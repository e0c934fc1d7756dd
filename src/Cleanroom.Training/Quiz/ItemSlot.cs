using System.Collections;
using Cleanroom.Platform;
using Cleanroom.Platform.Audio;
using Cleanroom.Platform.UI;

namespace Cleanroom.Quiz;

/// <summary>
/// A numbered slot of the ordering exercise. Any dropped item is placed on it, locked there with
/// the same sound and check mark whether it belongs or not, and the slot takes no further drops;
/// only an item of the slot's number counts for the exercise.
/// </summary>
public sealed class ItemSlot : Behaviour, IDropHandler
{
    public const float CheckMarkTime = 2f;

    public int IdSlot;

    public SceneNode? CheckMark;

    public AudioClip? idcheck;

    private AudioSource? audioSource;

    public ProcedureController? procedureController;

    protected override void Start() => audioSource = GetComponent<AudioSource>();

    public void OnDrop(PointerEventData eventData)
    {
        var item = eventData.pointerDrag;
        if (item == null || !item.IsAlive) return;
        var drag = item.GetComponent<DragDrop>();
        var itemRect = item.GetComponent<RectTransform>();
        var slotRect = GetComponent<RectTransform>();
        if (itemRect != null && slotRect != null) itemRect.anchoredPosition = slotRect.anchoredPosition;
        CheckMark?.SetActive(true);
        audioSource?.PlayOneShot(idcheck);
        if (GetComponent<Image>() is { } image) image.raycastTarget = false;
        if (drag != null) drag.enabled = false;
        StartRoutine(HideCheckMark());
        if (drag != null && drag.IDItem == IdSlot && procedureController != null)
        {
            procedureController.isCount = true;
            procedureController.count += 1;
        }
    }

    private IEnumerator HideCheckMark()
    {
        yield return new WaitForSeconds(CheckMarkTime);
        CheckMark?.SetActive(false);
    }
}
