using Cleanroom.Platform;

namespace Cleanroom.Desktop;

/// <summary>
/// What the trainee sets in the pause menu: volumes, the mouse, reach, the held-out hand, captions, guidance and
/// fullscreen. Kept in the engine's stored settings as whole numbers (percent, centimetres), so
/// they are saved atomically like every stored value and survive a corrupt file as defaults.
/// </summary>
public sealed class DesktopSettings
{
    public const float DefaultReach = 0.9f;
    public const float MinReach = 0.5f;
    public const float MaxReach = 1.5f;
    public const float DefaultSensitivity = 0.15f;
    public const float DefaultHoldOut = 0.6f;
    public const float MinHoldOut = 0.45f;
    public const float MaxHoldOut = 0.85f;

    private const string Prefix = "Desktop_";

    private readonly StoredSettings? store;

    public DesktopSettings(StoredSettings? store = null)
    {
        this.store = store;
        if (store == null) return;
        MasterVolume = Percent("MasterVolume", 100);
        NarrationVolume = Percent("NarrationVolume", 100);
        MouseSensitivity = Math.Clamp(store.GetInt(Prefix + "MouseSensitivity", 100), 20, 400) / 100f * DefaultSensitivity;
        InvertLook = store.GetInt(Prefix + "InvertLook", 0) != 0;
        Reach = Math.Clamp(store.GetInt(Prefix + "Reach", (int)MathF.Round(DefaultReach * 100)), (int)(MinReach * 100), (int)(MaxReach * 100)) / 100f;
        HoldOut = Math.Clamp(store.GetInt(Prefix + "HoldOut", (int)MathF.Round(DefaultHoldOut * 100)), (int)(MinHoldOut * 100), (int)(MaxHoldOut * 100)) / 100f;
        Captions = store.GetInt(Prefix + "Captions", 1) != 0;
        Guidance = store.GetInt(Prefix + "Guidance", 1) != 0;
        Fullscreen = store.GetInt(Prefix + "Fullscreen", 0) != 0;
    }

    /// <summary>0 to 1: every sound.</summary>
    public float MasterVolume { get; set; } = 1;

    /// <summary>0 to 1: the narrator, on top of the master volume.</summary>
    public float NarrationVolume { get; set; } = 1;

    /// <summary>Degrees the view turns per pixel of mouse movement.</summary>
    public float MouseSensitivity { get; set; } = DefaultSensitivity;

    public bool InvertLook { get; set; }

    /// <summary>Metres from the head within which things can be taken, pressed or touched.</summary>
    public float Reach { get; set; } = DefaultReach;

    /// <summary>Metres in front of the eyes at which the other hand is held out (F), to be aimed at.</summary>
    public float HoldOut { get; set; } = DefaultHoldOut;

    /// <summary>The narrator's line at the bottom of the view.</summary>
    public bool Captions { get; set; } = true;

    /// <summary>The marker over what the current step is about, and the arrow towards it.</summary>
    public bool Guidance { get; set; } = true;

    public bool Fullscreen { get; set; }

    /// <summary>Writes every value to the stored settings (nothing without a store).</summary>
    public void Save()
    {
        if (store == null) return;
        Set("MasterVolume", (int)MathF.Round(MasterVolume * 100));
        Set("NarrationVolume", (int)MathF.Round(NarrationVolume * 100));
        Set("MouseSensitivity", (int)MathF.Round(MouseSensitivity / DefaultSensitivity * 100));
        Set("InvertLook", InvertLook ? 1 : 0);
        Set("Reach", (int)MathF.Round(Reach * 100));
        Set("HoldOut", (int)MathF.Round(HoldOut * 100));
        Set("Captions", Captions ? 1 : 0);
        Set("Guidance", Guidance ? 1 : 0);
        Set("Fullscreen", Fullscreen ? 1 : 0);
    }

    private void Set(string key, int value)
    {
        if (store!.GetInt(Prefix + key, int.MinValue) != value) store.SetInt(Prefix + key, value);
    }

    private float Percent(string key, int fallback) => Math.Clamp(store!.GetInt(Prefix + key, fallback), 0, 100) / 100f;
}
