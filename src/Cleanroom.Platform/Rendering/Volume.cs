namespace Cleanroom.Platform.Rendering;

/// <summary>
/// Applies a post-processing profile to the view. Global volumes apply everywhere, blended in
/// ascending <see cref="priority"/>, each by its <see cref="weight"/>.
/// </summary>
public sealed class Volume : Behaviour
{
    public bool isGlobal = true;
    public float weight = 1f;
    public float priority;

    /// <summary>The profile asset, shared with other volumes that name it.</summary>
    public VolumeProfile? sharedProfile;

    private VolumeProfile? ownProfile;

    /// <summary>
    /// This volume's own copy of its profile, made on first use, so that a fade changes this
    /// scene's view and not the asset that the next load of the scene starts from.
    /// </summary>
    public VolumeProfile? profile
    {
        get
        {
            if (ownProfile == null && sharedProfile != null) ownProfile = sharedProfile.Clone();
            return ownProfile ?? sharedProfile;
        }
        set => sharedProfile = ownProfile = value;
    }

    /// <summary>The profile as drawn: the volume's own copy once made, else the shared one.</summary>
    internal VolumeProfile? ActiveProfile => ownProfile ?? sharedProfile;
}
