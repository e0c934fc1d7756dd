namespace Cleanroom.Platform.XR;

/// <summary>Where tracking space has its origin: on the floor (poses carry the wearer's height) or at the device's start point.</summary>
public enum TrackingOriginMode
{
    Floor,
    Device,
}
