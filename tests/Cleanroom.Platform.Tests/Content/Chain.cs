namespace Cleanroom.Platform.Tests.Content;

/// <summary>Records nested two deep, with node lists inside, like the hand-washing chains.</summary>
[Serializable]
public sealed class Chain
{
    public string name = "";
    public Side side;
    public Link first = new();
    public Link? second;
}
