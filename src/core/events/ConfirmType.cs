namespace Sorvane.Core.Events;

/// <summary>The confirm dialog's layout.</summary>
public enum ConfirmType
{
    Normal = 0,
    OnlyClose = 1,
    OnlyConfirm = 2,
    IncludeImage = 3,
    Player = 4,
}
