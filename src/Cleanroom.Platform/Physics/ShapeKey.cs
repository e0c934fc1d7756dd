using System.Numerics;

namespace Cleanroom.Platform.Physics;

/// <summary>The fields a collider's shape is built from; a change means the shape is built again.</summary>
internal readonly record struct ShapeKey(Vector3 A, Vector3 B, float C, int D, object? Source = null);
