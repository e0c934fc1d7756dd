using System.Numerics;
using Cleanroom.Platform.XR;

namespace Cleanroom.Platform;

/// <summary>One step of a walkthrough as its file states it, with where it stands in the file.</summary>
public sealed record WalkthroughStep
{
    /// <summary>Seconds a step that waits or moves may take before it fails.</summary>
    public const double DefaultTimeout = 30;

    public required WalkthroughStepKind Kind { get; init; }

    /// <summary>1-based position among the walkthrough's steps.</summary>
    public required int Number { get; init; }

    /// <summary>1-based line of the step in its file.</summary>
    public required int Line { get; init; }

    /// <summary>The file of an included step; null for a step of the walkthrough itself.</summary>
    public string? Source { get; init; }

    /// <summary>The step's main value: a node path, a text, a scene or step name.</summary>
    public string Value { get; init; } = "";

    public XRNode Hand { get; init; } = XRNode.RightHand;

    /// <summary>Seconds for <see cref="WalkthroughStepKind.Wait"/>, or how long a trigger is held.</summary>
    public double Seconds { get; init; }

    /// <summary>Added to a node's position by walking and hand moves (world metres).</summary>
    public Vector3 Offset { get; init; }

    /// <summary>Metres from the node at which walking stops.</summary>
    public float Within { get; init; } = 0.6f;

    /// <summary>The input field typing goes into, if the step names one.</summary>
    public string? Into { get; init; }

    public double Timeout { get; init; } = DefaultTimeout;

    /// <summary>A press step presses every pressable button below its node whose text is one of these.</summary>
    public IReadOnlyList<string>? Labels { get; init; }

    /// <summary>A press step presses the button of its node's child at this place (from 0).</summary>
    public int? Child { get; init; }

    /// <summary>Where a drag step drops its item.</summary>
    public string? Onto { get; init; }

    /// <summary>How the step reads in a report: its number, line and what it does.</summary>
    public override string ToString()
    {
        var what = Kind switch
        {
            WalkthroughStepKind.MoveHand => $"moveHand {Value} ({HandName})",
            WalkthroughStepKind.Grip or WalkthroughStepKind.Release or WalkthroughStepKind.Trigger or WalkthroughStepKind.RestHand => $"{Key(Kind)} {HandName}",
            WalkthroughStepKind.Wait => $"wait {Seconds:0.###} s",
            WalkthroughStepKind.Type when Into != null => $"type \"{Value}\" into {Into}",
            WalkthroughStepKind.Press when Labels != null => $"press {Value} labelled {string.Join(" or ", Labels.Select(l => $"\"{l}\""))}",
            WalkthroughStepKind.Press when Child != null => $"press {Value} child {Child}",
            WalkthroughStepKind.Drag => $"drag {Value} onto {Onto}",
            WalkthroughStepKind.Type or WalkthroughStepKind.WaitLog or WalkthroughStepKind.WaitNarration => $"{Key(Kind)} \"{Value}\"",
            _ => $"{Key(Kind)} {Value}",
        };
        return $"step {Number} ({(Source != null ? Source + " " : "")}line {Line}, {what})";
    }

    private string HandName => Hand == XRNode.LeftHand ? "left" : "right";

    /// <summary>The key a kind is written under in a walkthrough file.</summary>
    public static string Key(WalkthroughStepKind kind)
    {
        var name = kind.ToString();
        return char.ToLowerInvariant(name[0]) + name[1..];
    }
}
