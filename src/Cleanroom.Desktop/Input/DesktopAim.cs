using System.Numerics;
using Cleanroom.Platform;

namespace Cleanroom.Desktop;

/// <summary>What the crosshair points at: something to take, press or touch, its name, and whether it is within reach.</summary>
public readonly record struct DesktopAim(SceneNode Node, string Name, DesktopAimKind Kind, float Distance, bool InReach, Vector3 Point)
{
    /// <summary>The text under the crosshair: the name, with "too far" when out of reach.</summary>
    public string Label => InReach ? Name : $"{Name} (too far)";
}

public enum DesktopAimKind
{
    /// <summary>A grab interactable: a click takes it.</summary>
    Take,

    /// <summary>A button or field on a canvas: a click presses it.</summary>
    Press,

    /// <summary>A named volume that reacts to a hand or a held object: hold something to it.</summary>
    Touch,
}
