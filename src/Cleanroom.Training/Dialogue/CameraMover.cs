using System.Numerics;
using Cleanroom.Platform;
using Cleanroom.Platform.Input;

namespace Cleanroom.Dialogue;

/// <summary>A plain mouse-steered camera for trying dialogue out: the mouse turns it and moves it forward.</summary>
public sealed class CameraMover : Behaviour
{
    public float speedX = 40;

    public float speedY = 5;

    protected override void Start() => InputSystem.Of(Engine).cursorLocked = true;

    protected override void FixedUpdate()
    {
        var input = InputSystem.Of(Engine);
        var dt = Time.FixedDeltaTime;
        var turn = input.GetAxis("Mouse X") * speedX * dt * MathF.PI / 180;
        Node.Rotate(Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn));
        Node.Translate(new Vector3(0, 0, -1) * (input.GetAxis("Mouse Y") * speedY * dt));
    }
}
