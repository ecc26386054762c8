namespace Sorvane.Core.Events;

/// <summary>Marks an event class of the bus. Handler binding recognises event parameters by this interface's name.</summary>
public interface IEvent
{
    void Firework();

    void Clear();
}
