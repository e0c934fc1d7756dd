/*
 * Runs as a chain of end events: Converse says a line through QuillDialogue and subscribes
 * EndListener to its EndedKey, and that event calls Converse again to choose the next index. The
 * position lives in lineNum and prevLineNum between calls; prevLineNum still names the line just
 * said after lineNum has wrapped to 0. A condition that fails and is no branch replaces the event
 * with a half-second poll.
 */
using System.Collections;
using System.Globalization;
using Cleanroom.Platform;

namespace Cleanroom.Dialogue;

/// <summary>
/// A conversation: says its lines one after another, each once the previous one has ended, with
/// conditions that hold it or choose a jump forward, and an optional loop.
/// </summary>
public sealed class QuillConvo : Behaviour
{
    public bool startOnAwake = true;

    public bool loop;

    public List<QuillLine> lines = new();

    private int lineNum;

    private int prevLineNum = -1;

    [Authored] private List<Subtitles>? subtitles = null;

    [Authored] private int lineNumber = 0;

    private Action? endListener;

    /// <summary>The position of the line being said.</summary>
    public int LineNum => lineNum;

    /// <summary>The position of the line said last, -1 before the first.</summary>
    public int PrevLineNum => prevLineNum;

    private Action EndListener => endListener ??= () => Converse(Node);

    protected override void OnEnable()
    {
        DialogueScope.Enter(Engine);
        _ = subtitles;
        _ = lineNumber;
        // Speakers register in their own OnEnable, and a line said before its speaker has
        // registered ends at once, so the first line waits.
        if (startOnAwake) StartRoutine(ConverseDelay(0.2f));
    }

    private IEnumerator ConverseDelay(float delay)
    {
        yield return new WaitForSeconds(delay);
        Converse(Node);
    }

    private void Converse(SceneNode me)
    {
        if (!ReferenceEquals(me, Node)) return;
        var last = lines.Count - 1;
        if (lineNum < 0 || lineNum > last) return;
        if (prevLineNum >= 0)
        {
            var prev = lines[prevLineNum];
            if (prev != null) QuillDialogue.StopListening(prev.EndedKey, EndListener);
            if (prev?.condition is not { } condition)
            {
                if (lineNum != 0) lineNum++;
                else if (prevLineNum != last) lineNum = 1;
            }
            else
            {
                condition.ResetObjects();
                if (condition.CheckCondition()) lineNum += prev.condJump0;
                else if (!prev.conditionIsBranch)
                {
                    // Neither index changes here, so when the poll succeeds Converse evaluates the
                    // same line's condition again and then jumps.
                    StartRoutine(WaitForCondition(prev, 0.5f));
                    return;
                }
                else lineNum += prev.condJump1;
                if (lineNum < 0 || lineNum > last)
                {
                    Log.Warning("Jumped outside of conversation through branching condition " + condition.Description
                        + ". Stopping convo in SceneNode " + $"{Node.Path} ({nameof(QuillConvo)})" + " (line "
                        + prevLineNum.ToString(CultureInfo.InvariantCulture) + ")", Node);
                    return;
                }
            }
        }
        if (lineNum > last)
        {
            if (!loop) return;
            lineNum = 0;
        }
        var line = lines[lineNum];
        if (line == null) return;
        QuillDialogue.SayLine(line);
        prevLineNum = lineNum;
        // The last line of a conversation that does not loop gets no end listener, so its
        // condition is never checked.
        if (lineNum + 1 < lines.Count) WaitForLineEnd();
        else if (loop)
        {
            WaitForLineEnd();
            lineNum = 0;
        }
    }

    private void WaitForLineEnd()
    {
        if (prevLineNum >= 0 && prevLineNum < lines.Count && lines[prevLineNum] is { } line)
            QuillDialogue.StartListening(line.EndedKey, EndListener);
    }

    private IEnumerator WaitForCondition(QuillLine line, float repeatDelay)
    {
        yield return new WaitForSeconds(repeatDelay);
        if (line.condition!.CheckCondition()) Converse(Node);
        else StartRoutine(WaitForCondition(line, repeatDelay));
    }
}
