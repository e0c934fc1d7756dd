namespace Cleanroom.Platform.Geometry;

/// <summary>What a distance beyond either end of a path means.</summary>
public enum EndOfPathInstruction
{
    /// <summary>Start over from the beginning (a closed path runs on round).</summary>
    Loop,

    /// <summary>Run back along the path, then forward again.</summary>
    Reverse,

    /// <summary>Stay at the end that was passed.</summary>
    Stop,
}
