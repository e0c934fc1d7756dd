/*
 * Gives the typed keys that callers pass to InputDevice.TryGetFeatureValue, where a key's type
 * argument picks the overload and so the type of value read.
 */
using System.Numerics;

namespace Cleanroom.Platform.XR;

/// <summary>The features that headsets and hand controllers usually report.</summary>
public static class CommonUsages
{
    public static readonly InputFeatureUsage<bool> isTracked = new("IsTracked");
    public static readonly InputFeatureUsage<float> trigger = new("Trigger");
    public static readonly InputFeatureUsage<float> grip = new("Grip");
    /// <summary>
    /// XRController asks for this first; without it, a trigger value at or above
    /// axisToPressThreshold counts as pressed, so 0.5 does at the default 0.5.
    /// </summary>
    public static readonly InputFeatureUsage<bool> triggerButton = new("TriggerButton");
    public static readonly InputFeatureUsage<bool> gripButton = new("GripButton");
    public static readonly InputFeatureUsage<bool> primaryButton = new("PrimaryButton");
    public static readonly InputFeatureUsage<bool> secondaryButton = new("SecondaryButton");
    public static readonly InputFeatureUsage<bool> menuButton = new("MenuButton");
    public static readonly InputFeatureUsage<Vector2> primary2DAxis = new("Primary2DAxis");
    public static readonly InputFeatureUsage<Vector3> devicePosition = new("DevicePosition");
    public static readonly InputFeatureUsage<Quaternion> deviceRotation = new("DeviceRotation");
    /// <summary>
    /// TrackedPoseDriver tries this first for head and eye nodes, then falls back on
    /// devicePosition; rotation falls back separately.
    /// </summary>
    public static readonly InputFeatureUsage<Vector3> centerEyePosition = new("CenterEyePosition");
    public static readonly InputFeatureUsage<Quaternion> centerEyeRotation = new("CenterEyeRotation");
}
