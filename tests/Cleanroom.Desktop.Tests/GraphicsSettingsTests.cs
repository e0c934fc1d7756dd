/*
 * Checks how a graphics choice and the renderer's name together decide between the full picture
 * and the cheap one, and how choices come back from a settings file. The first test sets all three
 * choices alike, so one expected answer serves for samples, shadows and light; the second goes
 * through a real file in a temporary folder.
 */
using Cleanroom.Platform;

namespace Cleanroom.Desktop.Tests;

public sealed class GraphicsSettingsTests
{
    /// <summary>
    /// Auto goes by the name: llvmpipe and SwiftShader give false, a card's name or no name at all
    /// gives true. On and Off win over the name.
    /// </summary>
    [Theory]
    [InlineData(GraphicsChoice.Auto, "llvmpipe (LLVM 15.0.6, 256 bits)", false)]
    [InlineData(GraphicsChoice.Auto, "SwiftShader Device (Subzero)", false)]
    [InlineData(GraphicsChoice.Auto, "NVIDIA GeForce RTX 3060/PCIe/SSE2", true)]
    [InlineData(GraphicsChoice.Auto, null, true)]
    [InlineData(GraphicsChoice.On, "llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData(GraphicsChoice.Off, "AMD Radeon RX 6600", false)]
    public void AutoDrawsTheFullPictureOnAGraphicsCardAndTheCheapOneOnASoftwareRenderer(GraphicsChoice choice, string? renderer, bool on)
    {
        var settings = new GraphicsSettings { Msaa = choice, Shadows = choice, PixelLight = choice };
        Assert.Equal(on, settings.MsaaOn(renderer));
        Assert.Equal(on, settings.ShadowsOn(renderer));
        Assert.Equal(on, settings.PixelLightOn(renderer));
        // The window is asked for samples before its renderer is known, unless they are off.
        Assert.Equal(choice != GraphicsChoice.Off, settings.WantsMsaa);
        Assert.Contains(on ? "light per pixel" : "light per vertex", settings.Describe(renderer));
    }

    [Fact]
    public void StoredChoicesAreReadAndAValueOutOfRangeCountsAsAuto()
    {
        // A new GUID for the folder keeps runs from reading one another's file.
        var folder = Path.Combine(Path.GetTempPath(), "cleanroom-tests", Guid.NewGuid().ToString("N"));
        try
        {
            var store = new StoredSettings(Path.Combine(folder, "settings.json"), new Log());
            store.SetInt(GraphicsSettings.PixelLightKey, (int)GraphicsChoice.Off);
            // 7 is no choice, so it reads as Auto; Msaa is not stored here and ends as Auto too.
            store.SetInt(GraphicsSettings.ShadowsKey, 7);
            var settings = GraphicsSettings.From(store);
            Assert.Equal(GraphicsChoice.Off, settings.PixelLight);
            Assert.Equal(GraphicsChoice.Auto, settings.Shadows);
            Assert.Equal(GraphicsChoice.Auto, settings.Msaa);
            Assert.False(settings.PixelLightOn("NVIDIA GeForce RTX 3060/PCIe/SSE2"));
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }
}
