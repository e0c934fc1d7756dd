namespace Cleanroom.Quiz;

/// <summary>The spacing of a quiz screen's answer list.</summary>
[Serializable]
public sealed class UIManagerParameters
{
    public float margins;

    public float Margins => margins;
}
