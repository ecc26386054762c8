using System.Diagnostics.CodeAnalysis;
using System.Text.Json.Serialization;
using Engine.Assets;

namespace Sorvane.Data.Tables;

/// <summary>Rows addressed by their id; a later row with the same id replaces an earlier one.</summary>
public abstract class TGameDataTable<K, T> : TGameDataTableBase<T>, ISerializationCallbackReceiver
    where K : notnull
    where T : TGameDataBase<K>
{
#pragma warning disable CA1051, SA1401, IDE1006
    [JsonIgnore]
    public Dictionary<K, T> dataDic = [];
#pragma warning restore CA1051, SA1401, IDE1006

    /// <summary>The first stored row: what <see cref="Get"/> answers for an id it does not have.</summary>
    public virtual T? DefaultData => gameDataList is { Count: > 0 } rows ? rows[0] : null;

    public virtual void OnBeforeSerialize() => DoBeforeSerialize();

    public virtual void OnAfterDeserialize()
    {
        DoAfterDeserialize();
        var rows = RowsAfterRead();
        for (var i = 0; i < rows.Count; i++)
        {
            // The key comes from the stored row, before InitData may hand back another object.
            var key = rows[i].GetIdValue();
            dataDic[key] = InitData(rows[i], i);
        }
    }

    protected virtual void DoBeforeSerialize()
    {
    }

    protected virtual void DoAfterDeserialize()
    {
    }

    public bool Contains(K id) => dataDic.ContainsKey(id);

    public T? Get(K id) => dataDic.TryGetValue(id, out var data) ? data : DefaultData;

    public bool TryGet(K id, [MaybeNullWhen(false)] out T data) => dataDic.TryGetValue(id, out data);
}
