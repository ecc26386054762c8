namespace Sorvane.Core.Tests.Events.Own;

/// <summary>An event marker of a module's own: binding recognises event parameters by the interface's name.</summary>
public interface IEvent
{
}
