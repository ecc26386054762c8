using Sorvane.Core.Events;

namespace Sorvane.Data.Events;

/// <summary>A property of kind <typeparamref name="T"/> of the group <see cref="group"/> was changed.</summary>
public sealed class UpdateProperty<T> : TEventBase<UpdateProperty<T>>
{
#pragma warning disable CA1051, IDE1006
    public string group = string.Empty;
    public string name = string.Empty;
    public T oldValue = default!;
    public T newValue = default!;
#pragma warning restore CA1051, IDE1006
}
