namespace Cleanroom.Record;

/// <summary>What a send did: statements accepted now, passed over (accepted before), left unsent, and why it stopped.</summary>
public sealed record SendOutcome(int Sent, int AlreadySent, int Unsent, string? Error)
{
    public bool Succeeded => Error == null;
}
