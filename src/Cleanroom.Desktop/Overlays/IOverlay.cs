namespace Cleanroom.Desktop;

/// <summary>Something the program draws over the scene each frame (the crosshair, the caption, the pause menu).</summary>
public interface IOverlay
{
    void Draw(UiFonts fonts);
}
