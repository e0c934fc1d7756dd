using System.Numerics;
using System.Runtime.CompilerServices;

namespace Cleanroom.Platform.Rendering;

/// <summary>
/// A scene's lighting and sky. Each scene has its own, so a sky set in one scene goes away with it.
/// The sky material uses the shader "Skybox/Panoramic" with its panorama in "_MainTex".
/// </summary>
public sealed class RenderSettings
{
    public const string PanoramicSkyShader = "Skybox/Panoramic";

    private static readonly ConditionalWeakTable<Scene, RenderSettings> ByScene = new();

    public Material? skybox;

    /// <summary>Red, green, blue, alpha of the light that reaches everything.</summary>
    public Vector4 ambientLight = new(0.35f, 0.35f, 0.38f, 1f);
    public bool fog;
    public Vector4 fogColor = new(0.5f, 0.5f, 0.5f, 1f);
    public float fogDensity = 0.01f;

    public static RenderSettings For(Scene scene) => ByScene.GetValue(scene, _ => new RenderSettings());

    /// <summary>The settings of the engine's active scene.</summary>
    public static RenderSettings Of(Engine engine) => For(engine.ActiveScene);

    /// <summary>The panorama of a "Skybox/Panoramic" sky, or null.</summary>
    public Texture2D? SkyPanorama => skybox != null && skybox.shader == PanoramicSkyShader ? skybox.GetTexture(Material.MainTextureProperty) : null;
}
