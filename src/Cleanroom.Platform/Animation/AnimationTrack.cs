namespace Cleanroom.Platform.Animation;

/// <summary>
/// Keyframes of one local pose property of the animator's node (empty <see cref="path"/>) or of a
/// descendant named by its path ("Leaf/Hinge"). Values between keys are interpolated linearly, or
/// eased in and out with <see cref="smooth"/>; before the first and after the last key they hold.
/// </summary>
[Serializable]
public sealed class AnimationTrack
{
    public string path = "";
    public TrackProperty property;
    public List<Keyframe> keys = [];
    public bool smooth;

    public AnimationTrack() { }

    public AnimationTrack(string path, TrackProperty property, params Keyframe[] keys)
    {
        this.path = path;
        this.property = property;
        this.keys = [.. keys];
    }
}
