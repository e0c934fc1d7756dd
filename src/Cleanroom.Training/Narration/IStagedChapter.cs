using Cleanroom.Platform;

namespace Cleanroom.Narration;

/// <summary>What the staged sequencers read of a chapter besides its steps.</summary>
public interface IStagedChapter
{
    EventList? PrepareCalls { get; }

    EventList? EndOfChapterCalls { get; }
}
