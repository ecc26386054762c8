namespace Sorvane.Core.Util;

/// <summary>The game's own enumerations that the resident code shares with the game's modules.</summary>
public static class GameEnum
{
    /// <summary>How the player logs in, as the game and its screens name it (the SDK has its own login types).</summary>
    public enum LoginType
    {
        Passport = 0,
        Facebook = 1,
        GameCenter = 2,
        Apple = 3,
        Google = 4,
        Device = 5,
    }
}
