namespace Sorvane.Core.Events;

/// <summary>Receives the answer of a notify dialog; the game's modules derive from it.</summary>
public class ConfirmHandle
{
    public virtual void Confirm()
    {
    }

    public virtual void Cancel()
    {
    }
}
