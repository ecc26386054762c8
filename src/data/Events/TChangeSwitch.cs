using Sorvane.Core.Events;

namespace Sorvane.Data.Events;

/// <summary>One switch of a set over <typeparamref name="T"/> changed.</summary>
public sealed class TChangeSwitch<T> : TEventBase<TChangeSwitch<T>>
    where T : struct, Enum
{
#pragma warning disable CA1051, IDE1006
    public T switchValue;
    public bool on;

    /// <summary>The caller's tag, passed through unchanged.</summary>
    public int number;
#pragma warning restore CA1051, IDE1006
}
