/*
 * Turns pointer callbacks into text lines of the form "Start.enter", in the order they arrive, so
 * that tests can compare a whole gesture with a list.
 */
using Cleanroom.Platform.UI;

namespace Cleanroom.Platform.Tests.UI;

/// <summary>Writes every pointer event it gets to a journal, labelled with its node's name.</summary>
public sealed class PointerRecorder : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    /// <summary>
    /// Can be replaced by a shared list, which keeps the order of events across several nodes.
    /// </summary>
    public List<string> Journal = new();

    public void OnPointerEnter(PointerEventData eventData) => Journal.Add($"{Node.Name}.enter");
    public void OnPointerExit(PointerEventData eventData) => Journal.Add($"{Node.Name}.exit");
    public void OnPointerDown(PointerEventData eventData) => Journal.Add($"{Node.Name}.down");
    public void OnPointerUp(PointerEventData eventData) => Journal.Add($"{Node.Name}.up");
    public void OnPointerClick(PointerEventData eventData) => Journal.Add($"{Node.Name}.click");
}
