namespace Sorvane.Data.Loader;

/// <summary>The codes of the fatal start-up dialog that game-data loading can end in.</summary>
public enum ErrorCode
{
    /// <summary>The game-data module or its type "GameData" is missing.</summary>
    LoadAssemblyFailed = 2000,

    /// <summary>One or more tables failed: missing, corrupt, of the wrong type, or badly declared.</summary>
    LoadGameDataFailed = 2001,
}
