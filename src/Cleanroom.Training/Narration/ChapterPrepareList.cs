using Cleanroom.Platform;

namespace Cleanroom.Narration;

/// <summary>The calls fired when a staged chapter is entered.</summary>
[Serializable]
public abstract class ChapterPrepareList
{
    public EventList actionPrepareChapter = new();
}
