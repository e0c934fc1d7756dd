namespace Cleanroom.Platform;

/// <summary>One thing wrong with a content file, at a line and column (both from 1).</summary>
public sealed record ContentProblem(string File, int Line, int Column, string Message)
{
    public override string ToString() => $"{File}:{Line}:{Column}: {Message}";
}
