using Cleanroom.Platform;

namespace Cleanroom.Narration;

/// <summary>The calls fired when a staged chapter is left.</summary>
[Serializable]
public abstract class ChapterEndList
{
    public EventList actionEndOfChapter = new();
}
