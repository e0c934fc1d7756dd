using System.Collections;
using Cleanroom.Platform;

namespace Cleanroom.Interactions;

/// <summary>Switches a body socket off a second after a bound call, once the item has left it.</summary>
public sealed class SocketDelay : Behaviour
{
    public SceneNode? Socket;

    public void DelayAfterSec() => StartRoutine(Off());

    private IEnumerator Off()
    {
        yield return new WaitForSeconds(1);
        Socket?.SetActive(false);
    }
}
