/*
 * Swipe directions Touchy picks by a touch's angle from screen up.
 */
namespace Sorvane.VaskUrp.Gestures;

public enum Swipes
{
    /// <summary>
    /// Touch has not travelled past swipeLength; TouchClick requires this.
    /// </summary>
    None = 0,
    Up = 1,
    Down = 2,
    Left = 3,
    Right = 4,
}
