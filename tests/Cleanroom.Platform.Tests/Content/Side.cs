/*
 * A two-valued enum with fixed numbers; an unset field holds Left.
 */
namespace Cleanroom.Platform.Tests.Content;

public enum Side
{
    Left = 0,
    Right = 1,
}
