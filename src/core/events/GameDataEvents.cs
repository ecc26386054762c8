/*
 * Payloads for game-data loading progress, property changes and switches. Each class inherits its
 * firing from TEventBase, which refills one shared instance through the caller's setter and hands
 * it to the listeners in turn. No class here overrides Init, so a field the setter leaves alone
 * still shows the previous fire's value, and a listener must copy what it wants to keep. Every
 * closed generic type has its own listeners: firing UpdateProperty<int> does not reach those of
 * UpdateProperty<float>.
 */
using Sorvane.Data;

namespace Sorvane.Core.Events;

public sealed class LoadAllGameDataTableCompleted : TEventBase<LoadAllGameDataTableCompleted>
{
}

public sealed class LoadedGameTableCompleted : TEventBase<LoadedGameTableCompleted>
{
    public IGameDataTable? table;

    /// <summary>The table when its run-time type is exactly <typeparamref name="T"/>; a derived table gives none.</summary>
    public T? GetTable<T>()
        where T : class, IGameDataTable =>
        table is not null && table.GetType() == typeof(T) ? (T)table : null;
}

public sealed class LoadingGameTableProgess : TEventBase<LoadingGameTableProgess>
{
    public uint tableCount;
    /// <summary>
    /// Set together with tableCount: the percentage divides the two as floats, so 3 of 4 gives
    /// 0.75.
    /// </summary>
    public uint loadedTableCount;

    /// <summary>Share of the tables loaded; 0 while the count of tables is 0, so a bar never reads a non-number.</summary>
    public float loadedPercent => tableCount == 0 ? 0f : (float)loadedTableCount / tableCount;
}

public sealed class InitProperty<T> : TEventBase<InitProperty<T>>
{
    public string group = string.Empty;
    public string name = string.Empty;
    public T? value;
}

public sealed class UpdateProperty<T> : TEventBase<UpdateProperty<T>>
{
    public string group = string.Empty;
    public string name = string.Empty;
    public T? oldValue;
    public T? newValue;
}

public sealed class TUpdateProperty<GamePropertyTypeEnum, ValueType> : TEventBase<TUpdateProperty<GamePropertyTypeEnum, ValueType>>
    where GamePropertyTypeEnum : struct, Enum
{
    public GamePropertyTypeEnum type;
    public ValueType? oldValue;
    public ValueType? newValue;
}

public sealed class TChangeSwitch<T> : TEventBase<TChangeSwitch<T>>
    where T : struct, Enum
{
    public T switchValue;
    public bool on;
    public int number;
}

public sealed class TSwitchAllSame<T> : TEventBase<TSwitchAllSame<T>>
    where T : struct, Enum
{
    public bool on;
}
