namespace Cleanroom.Narration;

/// <summary>The overview panel of a second scenario scene.</summary>
public sealed class ManageScenarioChapterOverview2 : ChapterOverviewPanel<ScenarioController2>
{
}
