/*
 * Gives the tests a component type with no members of its own.
 */
namespace Cleanroom.Platform.Tests.Content.Second;

public sealed class Twin : Component;
