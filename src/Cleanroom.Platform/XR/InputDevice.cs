/*
 * Wraps a reference to a device's state, so copies of a handle follow the same device and see its
 * connection change. Each typed read sets a fallback value, then asks the state only while the
 * device is connected. Equality and hashing go by that same reference, not by name or connection.
 */
using System.Numerics;

namespace Cleanroom.Platform.XR;

/// <summary>
/// A handle on a tracked device. The default handle, and the handle of a device that has been
/// disconnected, is invalid: it reads no feature values.
/// </summary>
public readonly struct InputDevice : IEquatable<InputDevice>
{
    private readonly XRDeviceState? state;

    internal InputDevice(XRDeviceState state)
    {
        this.state = state;
    }

    public bool isValid => state is { IsConnected: true };

    /// <summary>
    /// Needs only a state, not a connection, so a disconnected device still gives its name.
    /// </summary>
    public string name => state?.Name ?? "";

    public InputDeviceCharacteristics characteristics => state?.Characteristics ?? InputDeviceCharacteristics.None;

    public bool TryGetFeatureValue(InputFeatureUsage<float> usage, out float value)
    {
        // Must come first: on an invalid handle && skips the state's call, which would leave the
        // out value unassigned.
        value = 0;
        return isValid && state!.TryGetFeatureValue(usage, out value);
    }

    public bool TryGetFeatureValue(InputFeatureUsage<bool> usage, out bool value)
    {
        value = false;
        return isValid && state!.TryGetFeatureValue(usage, out value);
    }

    public bool TryGetFeatureValue(InputFeatureUsage<Vector2> usage, out Vector2 value)
    {
        value = default;
        return isValid && state!.TryGetFeatureValue(usage, out value);
    }

    public bool TryGetFeatureValue(InputFeatureUsage<Vector3> usage, out Vector3 value)
    {
        value = default;
        return isValid && state!.TryGetFeatureValue(usage, out value);
    }

    public bool TryGetFeatureValue(InputFeatureUsage<Quaternion> usage, out Quaternion value)
    {
        // Identity means no turn, whereas a default quaternion is all zeros and no valid rotation.
        value = Quaternion.Identity;
        return isValid && state!.TryGetFeatureValue(usage, out value);
    }

    /// <summary>
    /// Two default handles are equal, since both hold null.
    /// </summary>
    public bool Equals(InputDevice other) => ReferenceEquals(state, other.state);

    public override bool Equals(object? obj) => obj is InputDevice other && Equals(other);

    public override int GetHashCode() => state?.GetHashCode() ?? 0;

    public static bool operator ==(InputDevice a, InputDevice b) => a.Equals(b);

    public static bool operator !=(InputDevice a, InputDevice b) => !a.Equals(b);

    public override string ToString() => state == null ? "no device" : $"{state.Name} ({state.Characteristics})";
}
