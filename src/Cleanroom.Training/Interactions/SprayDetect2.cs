using Cleanroom.Hands;
using Cleanroom.Narration;

namespace Cleanroom.Interactions;

/// <summary>Starts the chapter of the second hand-washing narration.</summary>
public sealed class SprayDetect2 : HandWashingStarter<HandWashingAudio2, HandWashingManager2>
{
    protected override void PlayChapter(HandWashingAudio2 sequencer, int chapter) => sequencer.PlayChapter(chapter);
}
