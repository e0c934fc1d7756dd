using Cleanroom.Hands;
using Cleanroom.Narration;

namespace Cleanroom.Interactions;

/// <summary>Starts the hand-washing chapter; while both partners are missing it keeps looking for them.</summary>
public sealed class SprayDetect : HandWashingStarter<HandWashingAudio, HandWashingManager>
{
    protected override void Update()
    {
        if (handWashingAudio == null && handWashingManager == null) LookUp();
    }

    protected override void PlayChapter(HandWashingAudio sequencer, int chapter) => sequencer.PlayChapter(chapter);
}
