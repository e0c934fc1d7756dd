/*
 * Subscribes in Start to the StartedKey of each conversation line whose speaker identity matches
 * this node's QuillSpeaker, so QuillDialogue calls SampleAnimation, which pushes the Rigidbody
 * upward, when such a line is said.
 */
using System.Numerics;
using Cleanroom.Platform;
using Cleanroom.Platform.Physics;

namespace Cleanroom.Dialogue;

/// <summary>A speaker that hops whenever it starts one of its lines in its conversation.</summary>
public sealed class JumpWhenTalking : Behaviour
{
    private Rigidbody? rb;

    private QuillConvo? convo;

    private string identity = "";

    [Authored] private List<string> listeners = new();

    [Authored] private SceneNode? convoHost;

    [Authored] private float jumpForce = 100;

    protected override void Start()
    {
        _ = listeners;
        DialogueScope.Enter(Engine);
        rb = GetComponent<Rigidbody>();
        convoHost ??= Node;
        convo = convoHost.GetComponent<QuillConvo>();
        // Without a QuillSpeaker the identity is empty and matches only lines without a speaker,
        // whose start SayLine does not announce, so no hop follows.
        identity = GetComponent<QuillSpeaker>()?.identity ?? "";
        if (convo == null) return;
        foreach (var line in convo.lines)
        {
            if (line != null && line.speakerIdentity == identity) QuillDialogue.StartListening(line.StartedKey, SampleAnimation);
        }
    }

    public void SampleAnimation() => rb?.AddForce(Vector3.UnitY * jumpForce, ForceMode.Force);
}
