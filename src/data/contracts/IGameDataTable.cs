namespace Sorvane.Data;

/// <summary>A loaded game-data table. The framework only carries references to tables; it never calls them.</summary>
public interface IGameDataTable
{
    void OnLoadAllTable();

    /// <summary>The table's rows in stored order; a table's own row list is handed out as is, without copying.</summary>
    IReadOnlyList<IGameData> GetGameDataList();

    bool NeedRemove();
}
