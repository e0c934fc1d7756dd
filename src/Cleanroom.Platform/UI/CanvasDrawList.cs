namespace Cleanroom.Platform.UI;

/// <summary>Everything needed to draw one root canvas, without knowing its widgets.</summary>
public sealed class CanvasDrawList
{
    public CanvasDrawList(Canvas canvas)
    {
        Canvas = canvas;
    }

    public Canvas Canvas { get; }

    public RenderMode RenderMode => Canvas.renderMode;

    public int SortingOrder => Canvas.sortingOrder;

    public List<UiVertex> Vertices { get; } = new();

    public List<UiDrawCommand> Commands { get; } = new();
}
