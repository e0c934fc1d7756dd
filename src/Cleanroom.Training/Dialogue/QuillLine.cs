using Cleanroom.Platform;
using Cleanroom.Platform.Audio;

namespace Cleanroom.Dialogue;

/// <summary>
/// One spoken line: who says it, its subtitle, its sound, how long it lasts, how far it carries,
/// how strongly it claims a subtitle slot, and its exit condition inside a conversation. Its start
/// and end are announced under keys made of its identity number, shared by every conversation that
/// uses this asset.
/// </summary>
public sealed class QuillLine : Asset
{
    public string speakerIdentity = "YOURSPEAKER";

    public string line = "";

    public AudioClip? clip;

    public float length = 3;

    public float distance = 12;

    public float power = 10;

    public bool subtitleShowsSpeaker = true;

    public SubtitlePreset? subtitleStyle;

    public QuillCondition? condition;

    public bool conditionIsBranch;

    public int condJump0 = 1;

    public int condJump1 = 2;

    /// <summary>The speaker that last said the line; set when it is said.</summary>
    [NonSerialized] public SceneNode? speaker;

    public string StartedKey => "StartedLine_" + Id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public string EndedKey => "EndedLine_" + Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
