/*
 * Picks the sizeDelta component that RectTransform.SetSizeWithCurrentAnchors writes: X for
 * Horizontal, otherwise Y.
 */
namespace Cleanroom.Platform.UI;

public enum RectAxis
{
    Horizontal,
    Vertical,
}
