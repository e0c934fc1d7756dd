using Cleanroom.Platform;

namespace Cleanroom.Interactions;

/// <summary>The last glove zone: 2 s of the cloth inside it destroy <see cref="Collider1"/> and end the narrated step.</summary>
public abstract class LastGloveZone : StayTimedWipe
{
    public SceneNode? Collider1;

    protected LastGloveZone() : base(timer: 2f, withSound: true, inTrigger: true)
    {
    }

    protected override void Complete() => RemoveAndAdvance(Collider1);
}
