using Sorvane.Core.Events;

namespace Sorvane.Data.Events;

/// <summary>A set over <typeparamref name="T"/> has just become all on (<see cref="on"/>) or all off.</summary>
public sealed class TSwitchAllSame<T> : TEventBase<TSwitchAllSame<T>>
    where T : struct, Enum
{
#pragma warning disable CA1051, IDE1006
    public bool on;
#pragma warning restore CA1051, IDE1006
}
