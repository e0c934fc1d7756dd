using System.Numerics;
using Cleanroom.Platform;
using Cleanroom.Platform.UI;

namespace Cleanroom.Dialogue;

/// <summary>A subtitle style a line may name; the subtitle display shows lines without applying it.</summary>
public sealed class SubtitlePreset : Asset
{
    public Font? font;

    public FontStyle fontStyle = FontStyle.Normal;

    public int fontSize = 18;

    public Vector4 color = Vector4.One;
}
