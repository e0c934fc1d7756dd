using Cleanroom.Platform;

namespace Cleanroom.Training.Tests.Narration;

/// <summary>A detector that calls its target once and destroys its own node right after.</summary>
public sealed class Relay : Behaviour
{
    public Component? target;

    public void Fire(string call)
    {
        NarrationRun.Call(target!, call);
        Destroy(Node);
    }
}
