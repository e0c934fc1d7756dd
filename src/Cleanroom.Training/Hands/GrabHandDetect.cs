using Cleanroom.Platform;

namespace Cleanroom.Hands;

/// <summary>On a hand: whether it is grabbing something, set by bound calls of its grab and release events.</summary>
public sealed class GrabHandDetect : Behaviour
{
    public bool isGrab;

    public void GrabDetect(bool _isGrab) => isGrab = _isGrab;
}
