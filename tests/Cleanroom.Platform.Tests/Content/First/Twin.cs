namespace Cleanroom.Platform.Tests.Content.First;

/// <summary>Shares its short name with <see cref="Second.Twin"/>, so content must write it in full.</summary>
public sealed class Twin : Component;
