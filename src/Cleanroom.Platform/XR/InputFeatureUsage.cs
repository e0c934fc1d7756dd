namespace Cleanroom.Platform.XR;

/// <summary>A named feature of a device with the type of its value ("trigger" is a float, "gripButton" a bool).</summary>
public readonly record struct InputFeatureUsage<T>(string name);
