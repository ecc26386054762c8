using Sorvane.Core.Events;

namespace Sorvane.Data.Events;

/// <summary>A property of kind <typeparamref name="T"/> was created in the group <see cref="group"/>.</summary>
public sealed class InitProperty<T> : TEventBase<InitProperty<T>>
{
#pragma warning disable CA1051, IDE1006
    public string group = string.Empty;
    public string name = string.Empty;
    public T value = default!;
#pragma warning restore CA1051, IDE1006
}
