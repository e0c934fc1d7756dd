namespace Cleanroom.Platform.UI;

/// <summary>
/// Everything needed to draw one root canvas, without knowing its widgets. The drawing data keeps
/// its lists and fills them again each frame, so that building them allocates nothing once warm.
/// </summary>
public sealed class CanvasDrawList
{
    private readonly List<UiDrawCommand> spare = new();

    public CanvasDrawList(Canvas canvas)
    {
        Canvas = canvas;
    }

    public Canvas Canvas { get; private set; }

    public RenderMode RenderMode => Canvas.renderMode;

    public int SortingOrder => Canvas.sortingOrder;

    public List<UiVertex> Vertices { get; } = new();

    public List<UiDrawCommand> Commands { get; } = new();

    /// <summary>Empties the list for another frame of a canvas; its steps are kept for reuse.</summary>
    internal void Reset(Canvas canvas)
    {
        Canvas = canvas;
        Vertices.Clear();
        spare.AddRange(Commands);
        Commands.Clear();
    }

    /// <summary>A cleared step, added at the end of the list.</summary>
    internal UiDrawCommand Add()
    {
        UiDrawCommand command;
        if (spare.Count > 0)
        {
            command = spare[^1];
            spare.RemoveAt(spare.Count - 1);
            command.Reset();
        }
        else
        {
            command = new UiDrawCommand();
        }
        Commands.Add(command);
        return command;
    }
}
