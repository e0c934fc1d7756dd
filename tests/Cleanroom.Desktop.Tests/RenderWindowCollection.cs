namespace Cleanroom.Desktop.Tests;

/// <summary>The tests that share the one hidden window.</summary>
[CollectionDefinition(Name)]
public sealed class RenderWindowCollection : ICollectionFixture<RenderWindow>
{
    public const string Name = "render window";
}
