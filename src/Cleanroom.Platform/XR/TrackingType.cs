namespace Cleanroom.Platform.XR;

/// <summary>Which parts of a device pose a tracked-pose driver applies.</summary>
public enum TrackingType
{
    RotationAndPosition,
    RotationOnly,
    PositionOnly,
}
