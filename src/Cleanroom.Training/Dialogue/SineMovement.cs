namespace Cleanroom.Dialogue;

/// <summary>Sways from side to side about where it started; only x moves.</summary>
public sealed class SineMovement : CircleMovement
{
    protected override bool MovesDepth => false;
}
