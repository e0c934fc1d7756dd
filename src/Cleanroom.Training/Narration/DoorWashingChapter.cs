/*
 * Binds door-washing steps to their prepare and end lists, which DoorWashingManager fires.
 */
namespace Cleanroom.Narration;

[Serializable]
public sealed class DoorWashingChapter : StagedChapterRecord<playAudioElementDoorWashingChapter, ActionPrepareOfDoorWashingChapter, ActionEndOfDoorWashingChapter>
{
}
