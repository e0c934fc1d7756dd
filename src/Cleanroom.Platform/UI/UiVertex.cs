using System.Numerics;

namespace Cleanroom.Platform.UI;

/// <summary>A corner of a user-interface triangle: world position (screen pixels, y up, for screen canvases), texture coordinate (v from the top) and colour.</summary>
public readonly record struct UiVertex(Vector3 Position, Vector2 Uv, Vector4 Color);
