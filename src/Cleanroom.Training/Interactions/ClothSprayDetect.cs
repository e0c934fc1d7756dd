using Cleanroom.Narration;
using Cleanroom.Platform;
using Cleanroom.Platform.UI;

namespace Cleanroom.Interactions;

/// <summary>The cloth detector of the chapter-narrated scenes; a miss shows "Collider out" on its label.</summary>
public sealed class ClothSprayDetect : ClothSprayDetector<ChapterController>
{
    [Authored] private TextBase? infoTextObject;

    public TextBase? InfoTextObject
    {
        get => infoTextObject;
        set => infoTextObject = value;
    }

    protected override void Advance() => chapterController?.NextAudio();

    protected override void ColliderOut()
    {
        if (infoTextObject != null) infoTextObject.text = "Collider out";
    }
}
