using System.Collections;
using Cleanroom.Narration;
using Cleanroom.Platform;
using Cleanroom.Platform.Physics;

namespace Cleanroom.Interactions;

/// <summary>
/// A bin: takes in items tagged <see cref="vialName"/> (the same item twice in a row counts once),
/// lets each fall and removes it 2 s later, and moves the narration on 2 s after the item that
/// makes the count <see cref="vialNumber"/>.
/// </summary>
public abstract class BinTriggerBase : Behaviour
{
    public string vialName = "";

    public int vialNumber;

    // The last item taken in, as it then was: the same object made anew later is another item.
    private NodeHandle vialError;

    private int vial;

    private ChapterController? chapterController;

    /// <summary>Items taken in so far.</summary>
    public int Count => vial;

    protected override void Start() => chapterController = FindFirst<ChapterController>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (string.IsNullOrEmpty(vialName) || !other.CompareTag(vialName)) return;
        var item = other.Node;
        if (vialError.Is(item)) return;
        vialError = new NodeHandle(item);
        Log.Info("Bin", Node);
        if (item.GetComponent<BoxCollider>() is { } box) box.isTrigger = false;
        if (item.GetComponent<Rigidbody>() is { } body)
        {
            body.useGravity = true;
            body.isKinematic = false;
        }
        Destroy(item, 2);
        vial++;
        if (vial == vialNumber) StartRoutine(NextChapterLater());
    }

    private IEnumerator NextChapterLater()
    {
        yield return new WaitForSeconds(2);
        NextChapter();
    }

    private void NextChapter() => chapterController?.NextAudio();
}
