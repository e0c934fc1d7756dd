using System.Runtime.CompilerServices;

namespace Cleanroom.Platform.UI;

/// <summary>Registers the user interface's asset files with the content loader when the engine assembly loads.</summary>
internal static class UiAssetLoaders
{
#pragma warning disable CA2255 // the loaders must be known before any content is read, whoever reads it
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        AssetFileLoaders.Register(".ttf", typeof(Font), Font.Load);
        AssetFileLoaders.Register(".otf", typeof(Font), Font.Load);
    }
}
