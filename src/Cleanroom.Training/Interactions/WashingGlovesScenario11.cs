using Cleanroom.Platform;

namespace Cleanroom.Interactions;

/// <summary>The last glove zone: 2 s of the cloth inside it destroy <see cref="Collider1"/> and end the narrated step.</summary>
public sealed class WashingGlovesScenario11 : StayTimedWipe
{
    public SceneNode? Collider1;

    public WashingGlovesScenario11() : base(timer: 2f, withSound: true, inTrigger: true)
    {
    }

    protected override void Complete() => RemoveAndAdvance(Collider1);
}
