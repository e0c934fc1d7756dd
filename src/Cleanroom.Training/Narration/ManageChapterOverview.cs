namespace Cleanroom.Narration;

/// <summary>The overview panel of a scene narrated by the chapter controller.</summary>
public sealed class ManageChapterOverview : ChapterOverviewPanel<ChapterController>
{
}
