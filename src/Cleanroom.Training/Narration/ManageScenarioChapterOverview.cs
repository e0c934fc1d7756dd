namespace Cleanroom.Narration;

/// <summary>The overview panel of a scenario scene.</summary>
public sealed class ManageScenarioChapterOverview : ChapterOverviewPanel<ScenarioController>
{
}
