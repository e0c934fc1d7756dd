namespace Cleanroom.Platform.XR;

/// <summary>What a key of the device simulator's key map does.</summary>
public enum SimulatorAction
{
    MoveForward,
    MoveBack,
    MoveLeft,
    MoveRight,
    StickUp,
    StickDown,
    StickLeft,
    StickRight,
    SteerLeft,
    SteerRight,
    KeepSteered,
    ResetController,
    Grip,
    Trigger,
    PrimaryButton,
    SecondaryButton,
}
