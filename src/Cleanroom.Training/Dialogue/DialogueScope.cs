using Cleanroom.Platform;

namespace Cleanroom.Dialogue;

/// <summary>
/// The engine whose scene the dialogue's static operations act on, and the lines being spoken in
/// it. The engine runs on one thread and tests run one engine per thread, so both are kept per
/// thread; a new engine on the thread starts with no lines spoken.
/// </summary>
internal static class DialogueScope
{
    [ThreadStatic] private static Engine? engine;
    [ThreadStatic] private static List<QuillLine>? lines;
    [ThreadStatic] private static Engine? linesEngine;

    public static Engine? Engine => engine;

    public static void Enter(Engine e) => engine = e;

    public static List<QuillLine> Lines
    {
        get
        {
            if (lines == null || !ReferenceEquals(linesEngine, engine))
            {
                lines = new List<QuillLine>();
                linesEngine = engine;
            }
            return lines;
        }
    }
}
