using System.Numerics;
using Cleanroom.Platform;

namespace Cleanroom.Vials;

/// <summary>Turns its node about its own axes at constant speeds (degrees per second): a wheel or a turntable.</summary>
public sealed class Rotator : Behaviour
{
    public float xSpeed;
    public float ySpeed;
    public float zSpeed;

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        if (xSpeed == 0 && ySpeed == 0 && zSpeed == 0) return;
        var turn = Quaternion.CreateFromYawPitchRoll(ySpeed * dt * MathF.PI / 180, xSpeed * dt * MathF.PI / 180, zSpeed * dt * MathF.PI / 180);
        Node.LocalRotation = Quaternion.Normalize(Node.LocalRotation * turn);
    }
}
