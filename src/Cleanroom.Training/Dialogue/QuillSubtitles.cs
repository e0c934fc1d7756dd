using System.Collections;
using System.Numerics;
using Cleanroom.Platform;
using Cleanroom.Platform.UI;

namespace Cleanroom.Dialogue;

/// <summary>
/// Shows, at the end of every frame, the lines being spoken whose speaker is within the line's
/// reach of the listener, strongest first, in as many text fields as it has; its panel shows
/// while any line is in reach.
/// </summary>
public sealed class QuillSubtitles : Behaviour
{
    public const string NoListenerError =
        "QuillDialogue: No subtitle listener has been assigned. Using 'Main Camera' if possible, but please assign this yourself!";

    public List<Text> textFields = new();

    [Authored] private List<Text> nameFields = new();

    [Authored] private SceneNode? subtitleUIArea = null;

    [Authored] private SceneNode? listenerTarget;

    [NotAuthored] public List<QuillLine> linesInRange = new();

    private int numberInRange;

    private int maxNumberSubtitles;

    private RoutineHandle? endOfFrame;

    /// <summary>How many lines were in reach in the last frame, before the list was cut to the fields.</summary>
    public int NumberInRange => numberInRange;

    public SceneNode? Listener => listenerTarget;

    protected override void Start()
    {
        _ = nameFields;
        DialogueScope.Enter(Engine);
        if (listenerTarget == null)
        {
            Log.Error(NoListenerError, Node);
            listenerTarget = Engine.FindNode("Main Camera");
        }
    }

    protected override void OnEnable() => endOfFrame = StartRoutine(EveryEndOfFrame());

    protected override void OnDisable()
    {
        StopRoutine(endOfFrame);
        endOfFrame = null;
    }

    private IEnumerator EveryEndOfFrame()
    {
        while (true)
        {
            yield return WaitForEndOfFrame.Instance;
            Show();
        }
    }

    private void Show()
    {
        if (listenerTarget == null || !listenerTarget.IsAlive) return;
        linesInRange.Clear();
        numberInRange = 0;
        maxNumberSubtitles = textFields.Count;
        var listener = listenerTarget.Position;
        foreach (var line in QuillDialogue.activeLines)
        {
            if (line.speaker is not { IsAlive: true, ActiveInScene: true } speaker) continue;
            if (Vector3.Distance(speaker.Position, listener) <= line.distance) linesInRange.Add(line);
        }
        numberInRange = linesInRange.Count;
        if (numberInRange > 0)
        {
            // Stable, so lines of equal power keep the order in which they were said.
            var sorted = linesInRange.OrderByDescending(l => l.power).ToList();
            linesInRange.Clear();
            linesInRange.AddRange(sorted);
            if (linesInRange.Count > maxNumberSubtitles) linesInRange.RemoveRange(maxNumberSubtitles, linesInRange.Count - maxNumberSubtitles);
            for (var i = 0; i < maxNumberSubtitles && i < numberInRange; i++)
            {
                var field = textFields[i];
                if (field == null) continue;
                field.enabled = true;
                field.text = linesInRange[i].line;
            }
        }
        subtitleUIArea?.SetActive(numberInRange > 0);
    }
}
