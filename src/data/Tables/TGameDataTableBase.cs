using Engine.Assets;

namespace Sorvane.Data.Tables;

/// <summary>
/// Table base over the row type <typeparamref name="T"/>: a stored data asset whose <see cref="gameDataList"/>
/// holds the rows in stored order.
/// </summary>
public abstract class TGameDataTableBase<T> : DataAsset, IGameDataTable
{
#pragma warning disable CA1051, SA1401, IDE1006 // the stored field keeps the name the table files use
    public List<T> gameDataList = [];
#pragma warning restore CA1051, SA1401, IDE1006

    public int DataCount => gameDataList?.Count ?? 0;

    /// <summary>Runs after every table is loaded and this table's reference members are set.</summary>
    public virtual void OnLoadAllTable()
    {
    }

    /// <summary>A fresh list on every call; a row that is not an <see cref="IGameData"/> gives a null entry.</summary>
    public virtual IReadOnlyList<IGameData> GetGameDataList()
    {
        var rows = gameDataList;
        var list = new List<IGameData>(rows?.Count ?? 0);
        if (rows is not null)
        {
            foreach (var row in rows)
            {
                list.Add((row as IGameData)!);
            }
        }

        return list;
    }

    public virtual bool NeedRemove() => false;

    /// <summary>Runs for each row after the table was read; the returned row is the one kept.</summary>
    public virtual T InitData(T data, int index) => data;

    public T? GetLastData()
    {
        var rows = gameDataList;
        return rows is { Count: > 0 } ? rows[^1] : default;
    }

    public void ForEach(Action<T> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var rows = gameDataList;
        if (rows is null)
        {
            return;
        }

        foreach (var row in rows)
        {
            action(row);
        }
    }

    /// <summary>Calls <paramref name="action"/> for the rows at the given 0-based positions; unset rows are skipped.</summary>
    public void ForEach(List<int> indices, Action<T> action)
    {
        ArgumentNullException.ThrowIfNull(indices);
        ArgumentNullException.ThrowIfNull(action);
        var rows = gameDataList;
        if (rows is null)
        {
            return;
        }

        foreach (var index in indices)
        {
            if ((uint)index < (uint)rows.Count && rows[index] is { } row)
            {
                action(row);
            }
        }
    }

    public virtual void ClearCache()
    {
    }

    // A table file without a row list reads as an empty table rather than failing every lookup later.
    private protected List<T> RowsAfterRead() => gameDataList ??= [];
}
