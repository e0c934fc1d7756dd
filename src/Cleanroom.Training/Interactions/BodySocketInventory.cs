using System.Numerics;
using Cleanroom.Platform;

namespace Cleanroom.Interactions;

/// <summary>
/// Keeps the body sockets with the player: under the head, turned with it about the vertical, and
/// each at its fraction of the head's height.
/// </summary>
public sealed class BodySocketInventory : Behaviour
{
    public SceneNode? HMD;

    public bodySocket[] bodySockets = [];

    private Vector3 _currentHMDlocalPosition;

    private Quaternion _currentHMDRotation;

    protected override void Update()
    {
        if (HMD == null || !HMD.IsAlive) return;
        _currentHMDlocalPosition = HMD.LocalPosition;
        _currentHMDRotation = HMD.Rotation;
        foreach (var socket in bodySockets)
        {
            if (socket?.socketObject is not { IsAlive: true } node) continue;
            var p = node.LocalPosition;
            node.LocalPosition = new Vector3(p.X, _currentHMDlocalPosition.Y * Math.Clamp(socket.heightRatio, 0.01f, 1f), p.Z);
        }
        Node.LocalPosition = new Vector3(_currentHMDlocalPosition.X, 0, _currentHMDlocalPosition.Z);
        var own = Node.Rotation;
        // Parts of two rotations make no rotation of their own; normalised, they turn the sockets with the head's heading.
        var mixed = new Quaternion(own.X, _currentHMDRotation.Y, own.Z, _currentHMDRotation.W);
        Node.Rotation = mixed.LengthSquared() > 1e-12f ? Quaternion.Normalize(mixed) : Quaternion.Identity;
    }
}
