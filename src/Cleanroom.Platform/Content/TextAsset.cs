namespace Cleanroom.Platform;

/// <summary>A piece of authored text kept as a data asset (notes, prompts, labels shared by several objects).</summary>
public sealed class TextAsset : Asset
{
#pragma warning disable IDE1006
    public string text = "";
#pragma warning restore IDE1006
}
