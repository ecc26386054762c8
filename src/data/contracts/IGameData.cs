namespace Sorvane.Data;

/// <summary>One row of a game-data table.</summary>
public interface IGameData
{
    string GetIdString();
}
