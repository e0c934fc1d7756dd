namespace Cleanroom.Hands;

/// <summary>One hand side with its chain for each hand.</summary>
[Serializable]
public sealed class HandInfo
{
    /// <summary>Label for authors.</summary>
    public string name = "";

    public HandState state;

    public Positions leftPositions = new();

    public Positions rightPositions = new();
}
