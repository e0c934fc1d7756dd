namespace Cleanroom.Platform.Rendering;

/// <summary>A post-processing override held by a volume profile.</summary>
[Serializable]
public abstract class VolumeComponent
{
    /// <summary>An inactive override does not take part in blending.</summary>
    public bool active = true;

    public abstract VolumeComponent Clone();
}
