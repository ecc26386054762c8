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

    public T? Get(int id) => Contains(id) ? gameDataList[id - 1] : default;

    public bool TryGet(int id, out T? data)
    {
        if (Contains(id))
        {
            data = gameDataList[id - 1];
            return true;
        }

        data = default;
        return false;
    }
}
