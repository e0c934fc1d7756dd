namespace Cleanroom.Platform;

/// <summary>A component that can be switched off without removing it.</summary>
public abstract class Behaviour : Component
{
    private bool isEnabled = true;

    /// <summary>A disabled behaviour gets no per-frame calls; switching fires OnEnable/OnDisable.</summary>
#pragma warning disable IDE1006
    public bool enabled
    {
        get => isEnabled;
        set
        {
            if (isEnabled == value) return;
            isEnabled = value;
            if (IsAlive) Node.Engine?.Lifecycle.EnabledChanged(this);
        }
    }

    /// <summary>Enabled, and its node is active in the scene.</summary>
    public bool isActiveAndEnabled => isEnabled && enabledInScene;
#pragma warning restore IDE1006
}
