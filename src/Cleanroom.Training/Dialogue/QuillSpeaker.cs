using Cleanroom.Platform;

namespace Cleanroom.Dialogue;

/// <summary>Something that talks: registered with the dialogue manager under its identity while enabled.</summary>
public sealed class QuillSpeaker : Behaviour
{
    public string identity = "SampleIdentity";

    protected override void OnEnable()
    {
        DialogueScope.Enter(Engine);
        QuillDialogue.AddSpeaker(identity, Node);
    }

    protected override void OnDisable() => QuillDialogue.RemoveSpeaker(identity, Node);
}
