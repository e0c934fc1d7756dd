/*
 * Tells which hand a Positions chain is for; an unset field reads Left.
 */
namespace Cleanroom.Hands;

public enum WhichHand
{
    Left = 0,
    Right = 1,
}
