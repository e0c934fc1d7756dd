using Cleanroom.Platform;
using Cleanroom.Platform.Rendering;

namespace Cleanroom.Player;

/// <summary>Builds the scene's sky from a panoramic PNG or JPEG file when the scene starts.</summary>
public sealed class SetSkyboxMaterial : Behaviour
{
    public string imagePath = "";

    protected override void Start()
    {
        if (string.IsNullOrWhiteSpace(imagePath))
        {
            Log.Error("SetSkyboxMaterial: no imagePath is set; the sky stays as it was", Node);
            return;
        }
        // An unreadable file is logged with its path, and the sky stays as it was.
        var texture = Texture2D.TryLoadFile(imagePath, Log);
        if (texture == null) return;
        var material = new Material(RenderSettings.PanoramicSkyShader) { Name = "Panoramic sky" };
        material.SetTexture(Material.MainTextureProperty, texture);
        RenderSettings.For(Node.Scene!).skybox = material;
    }
}
