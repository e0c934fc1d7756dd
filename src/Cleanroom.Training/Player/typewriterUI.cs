using System.Collections;
using Cleanroom.Platform;
using Cleanroom.Platform.UI;

namespace Cleanroom.Player;

/// <summary>
/// Types out the text of its node's text component character by character, optionally with a
/// cursor string behind the typed part while typing.
/// </summary>
public sealed class typewriterUI : Behaviour
{
    private Text? _text;
    private RenderedText? _renderedText;
    private string writer = "";

    // Set by content only.
#pragma warning disable CS0649
    [Authored]
    private float delayBeforeStart;

    [Authored]
    private float timeBtwChars = 0.1f;

    [Authored]
    private string leadingChar = "";

    [Authored]
    private bool leadingCharBeforeDelay;
#pragma warning restore CS0649

    protected override void Start()
    {
        _text = GetComponent<Text>();
        _renderedText = GetComponent<RenderedText>();
        // Both routines read the text to type after their wait, so with both components present
        // both type the text taken last.
        if (_text != null) Begin(_text);
        if (_renderedText != null) Begin(_renderedText);
    }

    private void Begin(TextBase target)
    {
        writer = target.text ?? "";
        target.text = "";
        StartRoutine(TypeWriter(target));
    }

    private IEnumerator TypeWriter(TextBase target)
    {
        var cursor = leadingChar ?? "";
        target.text = leadingCharBeforeDelay ? cursor : "";
        yield return new WaitForSeconds(delayBeforeStart);
        foreach (var c in writer)
        {
            if (target.text.Length > 0) target.text = target.text[..^Math.Min(cursor.Length, target.text.Length)];
            target.text += c;
            target.text += cursor;
            yield return new WaitForSeconds(timeBtwChars);
        }
        if (cursor.Length > 0) target.text = target.text[..^Math.Min(cursor.Length, target.text.Length)];
    }
}
