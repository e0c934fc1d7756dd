using System.Numerics;

namespace Cleanroom.Platform.XR;

/// <summary>
/// The live state of one connected device, written by whatever tracks it (the device simulator, a
/// headset back end) and read through <see cref="InputDevice"/> handles. A feature that was never
/// written is one the device does not have.
/// </summary>
public sealed class XRDeviceState
{
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> bools = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector2> axes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector3> vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Quaternion> rotations = new(StringComparer.Ordinal);

    internal XRDeviceState(string name, InputDeviceCharacteristics characteristics)
    {
        Name = name;
        Characteristics = characteristics;
    }

    public string Name { get; }

    public InputDeviceCharacteristics Characteristics { get; }

    /// <summary>False once the device has been disconnected; its handles are then invalid.</summary>
    public bool IsConnected { get; internal set; } = true;

    public void SetFeatureValue(InputFeatureUsage<float> usage, float value) => floats[usage.name] = value;

    public void SetFeatureValue(InputFeatureUsage<bool> usage, bool value) => bools[usage.name] = value;

    public void SetFeatureValue(InputFeatureUsage<Vector2> usage, Vector2 value) => axes[usage.name] = value;

    public void SetFeatureValue(InputFeatureUsage<Vector3> usage, Vector3 value) => vectors[usage.name] = value;

    public void SetFeatureValue(InputFeatureUsage<Quaternion> usage, Quaternion value) => rotations[usage.name] = value;

    public bool TryGetFeatureValue(InputFeatureUsage<float> usage, out float value) => floats.TryGetValue(usage.name, out value);

    public bool TryGetFeatureValue(InputFeatureUsage<bool> usage, out bool value) => bools.TryGetValue(usage.name, out value);

    public bool TryGetFeatureValue(InputFeatureUsage<Vector2> usage, out Vector2 value) => axes.TryGetValue(usage.name, out value);

    public bool TryGetFeatureValue(InputFeatureUsage<Vector3> usage, out Vector3 value) => vectors.TryGetValue(usage.name, out value);

    public bool TryGetFeatureValue(InputFeatureUsage<Quaternion> usage, out Quaternion value) => rotations.TryGetValue(usage.name, out value);

    // Read every frame; as dictionaries, so that walking them makes no garbage.
    internal Dictionary<string, float> FloatFeatures => floats;

    internal Dictionary<string, bool> BoolFeatures => bools;

    internal Dictionary<string, Vector2> AxisFeatures => axes;
}
