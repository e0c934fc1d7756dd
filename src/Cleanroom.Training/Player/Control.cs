using Cleanroom.Platform;
using Cleanroom.Platform.Geometry;
using Cleanroom.Platform.Input;

namespace Cleanroom.Player;

/// <summary>A demonstration piece: the horizontal axis speeds up or holds back a path animation by up to half a metre a second.</summary>
public sealed class Control : Behaviour
{
    public const float BiasPerAxisUnit = 0.5f;

    public PathAnimator? pma;

    protected override void Update()
    {
        if (pma == null || !pma.IsAlive) return;
        pma.speedBias = InputSystem.Of(Engine).GetAxis("Horizontal") * BiasPerAxisUnit;
    }
}
