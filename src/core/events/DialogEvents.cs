namespace Sorvane.Core.Events;

public sealed class ShowMessage : TEventBase<ShowMessage>
{
    public string message = string.Empty;
    public bool allowMulti = true;

    public override void Init()
    {
        message = string.Empty;
        allowMulti = true;
    }
}

public sealed class ShowConfirm : TEventBase<ShowConfirm>
{
    public string content = string.Empty;
    public ConfirmType panelType;
    public bool delayShow;
    public Action? confirmCallback;
    public Action? cancelCallback;

    /// <summary>A one-button notice with <paramref name="message"/>; the rest of the payload as a reset leaves it.</summary>
    public static void FireShowMessage(string message) =>
        Fire(e =>
        {
            e.content = message;
            e.panelType = ConfirmType.OnlyConfirm;
        });

    public override void Init()
    {
        content = string.Empty;
        confirmCallback = null;
        panelType = ConfirmType.Normal;
        delayShow = false;

        // A dialog must never run the cancel action of an earlier request.
        cancelCallback = null;
    }
}

public sealed class ShowReturnCode : TEventBase<ShowReturnCode>
{
    public uint code;
    public object[]? args;
    public bool allowSameCode = true;

    public override void Init()
    {
        args = null;
        code = 0;
        allowSameCode = true;
    }
}

public sealed class ShowNotifyConfirm : TEventBase<ShowNotifyConfirm>
{
    public ConfirmHandle? handle;
    public string? title;
    public string? content;
    public string? okText;
    public string? noText;

    public override void Init() => handle = null;
}

public sealed class RetryConnect : TEventBase<RetryConnect>
{
    public RetryType retryType = RetryType.Connect;
    public ConfirmHandle? handle;

    public enum RetryType
    {
        Connect = 0,
        Rpc = 1,
    }

    public override void Init() => handle = null;
}

public sealed class AppNeedUpgrade : TEventBase<AppNeedUpgrade>
{
    public string message = string.Empty;
}

public sealed class ShowMaintainMessage : TEventBase<ShowMaintainMessage>
{
}

public sealed class ShowMaintainDialog : TEventBase<ShowMaintainDialog>
{
}
