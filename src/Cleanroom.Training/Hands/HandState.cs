namespace Cleanroom.Hands;

/// <summary>The side of a hand being washed; its name builds animator parameters ("Palm_Left").</summary>
public enum HandState
{
    Palm = 0,
    Back = 1,
}
