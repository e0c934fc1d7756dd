using System.Numerics;

namespace Cleanroom.Platform.UI;

/// <summary>A pointer target under a pointer: the graphic, its canvas, and where on it the pointer is.</summary>
public readonly record struct RaycastResult(Graphic? graphic, Canvas? canvas, float distance, Vector3 worldPosition, Vector2 screenPosition, int depth)
{
    public SceneNode? node => graphic?.Node;

    public bool isValid => graphic != null;
}
