using System.Numerics;

namespace Cleanroom.Platform.Physics;

/// <summary>Where a collider's node sits in its body's frame, and the node's world scale.</summary>
internal readonly record struct ShapeFrame(Vector3 Translation, Quaternion Rotation, Vector3 Scale);
