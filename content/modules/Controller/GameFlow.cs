namespace Controller;

/// <summary>The game's top-level flow: where the player is between the loading screen and the lobby.</summary>
public enum GameFlowStage
{
    Booting,
    Login,
    Lobby,
}

public static class GameFlow
{
    public static GameFlowStage Stage { get; set; } = GameFlowStage.Booting;
}
