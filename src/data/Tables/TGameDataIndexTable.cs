using Engine.Assets;

namespace Sorvane.Data.Tables;

/// <summary>Rows addressed by their 1-based position.</summary>
public abstract class TGameDataIndexTable<T> : TGameDataTableBase<T>, ISerializationCallbackReceiver
{
    public virtual void OnBeforeSerialize() => DoBeforeSerialize();

    public virtual void OnAfterDeserialize()
    {
        ClearCache();
        DoAfterDeserialize();
        var rows = RowsAfterRead();

        // The count is read each pass: InitData may be given a table whose rows it changes.
        for (var i = 0; i < rows.Count; i++)
        {
            rows[i] = InitData(rows[i], i);
        }
    }

    protected virtual void DoBeforeSerialize()
    {
    }

    protected virtual void DoAfterDeserialize()
    {
    }

    public bool Contains(int id) => id > 0 && id <= DataCount;

    // One read of the list and one range test (id − 1 as unsigned is below the count exactly when Contains holds):
    // a lookup costs what indexing the list costs.
    public T? Get(int id)
    {
        var rows = gameDataList;
        return rows is not null && (uint)(id - 1) < (uint)rows.Count ? rows[id - 1] : default;
    }

    public bool TryGet(int id, out T? data)
    {
        var rows = gameDataList;
        if (rows is not null && (uint)(id - 1) < (uint)rows.Count)
        {
            data = rows[id - 1];
            return true;
        }

        data = default;
        return false;
    }
}
