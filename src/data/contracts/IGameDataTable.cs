namespace Sorvane.Data;

/// <summary>A loaded game-data table. The framework only carries references to tables; it never calls them.</summary>
public interface IGameDataTable
{
    void OnLoadAllTable();

    /// <summary>The table's rows in stored order, in a new list on every call (the localisation pass walks it).</summary>
    IReadOnlyList<IGameData> GetGameDataList();

    bool NeedRemove();
}
