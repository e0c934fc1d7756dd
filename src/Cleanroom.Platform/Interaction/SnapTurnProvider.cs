using Cleanroom.Platform.XR;

namespace Cleanroom.Platform.Interaction;

/// <summary>
/// Turns the rig about the head by <see cref="turnAmount"/> degrees when the stick is pushed left or
/// right (a half turn when pulled back, if enabled); held the same way, it turns again every
/// <see cref="debounceTime"/> seconds.
/// </summary>
public sealed class SnapTurnProvider : LocomotionProvider
{
    private double lastTurn = double.NegativeInfinity;
    private float lastDegrees;

    public SnapTurnProvider()
    {
        inputHand = XRNode.RightHand;
    }

    public float turnAmount = 45f;
    public float debounceTime = 0.5f;
    public bool enableTurnLeftRight = true;
    public bool enableTurnAround;

    /// <summary>How far the stick must be pushed before it turns.</summary>
    public float pressThreshold = 0.75f;

    protected override void Update()
    {
        if (Origin is not { } origin) return;
        var stick = ReadStick();
        float degrees = 0;
        if (enableTurnLeftRight && MathF.Abs(stick.X) >= pressThreshold && MathF.Abs(stick.X) >= MathF.Abs(stick.Y))
            degrees = stick.X > 0 ? -turnAmount : turnAmount; // positive degrees turn left, about the up axis
        else if (enableTurnAround && stick.Y <= -pressThreshold)
            degrees = 180;
        if (degrees == 0)
        {
            // A stick back at rest may turn again at once.
            lastTurn = double.NegativeInfinity;
            lastDegrees = 0;
            return;
        }
        // Held the same way, it waits out the debounce time; pushed the other way, it turns at once.
        if (degrees == lastDegrees && Time.NowExact < lastTurn + debounceTime) return;
        lastTurn = Time.NowExact;
        lastDegrees = degrees;
        BeginLocomotion();
        origin.RotateAroundCameraUsingOriginUp(degrees);
    }
}
