namespace Cleanroom.Platform.Rendering;

/// <summary>The post-processing overrides a volume applies. Content names each kind of override by its field.</summary>
public sealed class VolumeProfile : Asset
{
    public ColorAdjustments? colorAdjustments;

    /// <summary>The overrides the profile holds.</summary>
    public IEnumerable<VolumeComponent> components
    {
        get
        {
            if (colorAdjustments != null) yield return colorAdjustments;
        }
    }

    public bool TryGet<T>(out T component) where T : VolumeComponent
    {
        if (colorAdjustments is T found)
        {
            component = found;
            return true;
        }
        component = null!;
        return false;
    }

    public bool Has<T>() where T : VolumeComponent => TryGet<T>(out _);

    /// <summary>Adds an override of the kind (or returns the one there).</summary>
    public T Add<T>() where T : VolumeComponent, new()
    {
        if (TryGet<T>(out var existing)) return existing;
        var added = new T();
        switch (added)
        {
            case ColorAdjustments ca:
                colorAdjustments = ca;
                break;
            default:
                throw new NotSupportedException($"a volume profile holds no {typeof(T).Name}");
        }
        return added;
    }

    /// <summary>A copy with its own overrides.</summary>
    public VolumeProfile Clone() => new()
    {
        Name = Name,
        SourcePath = SourcePath,
        colorAdjustments = (ColorAdjustments?)colorAdjustments?.Clone(),
    };
}
