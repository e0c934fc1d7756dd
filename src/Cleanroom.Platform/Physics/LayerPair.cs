namespace Cleanroom.Platform.Physics;

/// <summary>Two layers, as content lists them for the collision matrix.</summary>
[Serializable]
public sealed class LayerPair
{
    public int a;
    public int b;
}
