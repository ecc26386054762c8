using Engine.Input;
using Engine.Logging;
using Engine.Loop;
using Sorvane.Core.Events;

namespace Sorvane.UI.Manager;

// The back key (Escape on the desktop) and its stack of handlers.
public sealed partial class UIManager
{
    /// <summary>The most back-key handlers that may be stacked at once.</summary>
    public const int AndroidProcessLimitCount = 10;

    private const string ProcessLimitError = "Please make sure call androidBackButtonProcessStack.Pop, or increase AndroidProcessLimitCount";

    public int AndroidBackButtonProcessCount => androidBackButtonProcessStack.Count;

    public void SetEnableAndroidBackButton(bool enable) => enableAndroidBackButton = enable;

    /// <summary>Ignores the back key for <paramref name="second"/> seconds of game time.</summary>
    public void ActiveClickBackCD(float second = 1.0f) => nextCanClickBackTime = (float)Time.GameTime + second;

    public bool CanClickBack
    {
        get
        {
            if (!enableAndroidBackButton)
            {
                Log.Info("Android back button disable");
                return false;
            }

            return Time.GameTime >= nextCanClickBackTime;
        }
    }

    public void PushAndroidBackButtonProcess(Action processCallback)
    {
        ArgumentNullException.ThrowIfNull(processCallback);
        var stack = androidBackButtonProcessStack;
        if (stack.Count >= AndroidProcessLimitCount)
        {
            Log.Error(ProcessLimitError);
            return;
        }

        stack.Push(processCallback);
    }

    /// <summary>Pops the top handler only when it is this callback (same target and method).</summary>
    public void PopAndroidBackButtonProcess(Action processCallback)
    {
        if (androidBackButtonProcessStack is { Count: > 0 } stack && stack.Peek().Equals(processCallback))
        {
            stack.Pop();
        }
    }

    /// <summary>Runs the top back-key handler; true when the back key was consumed.</summary>
    public bool ExcuteClickAndroidBackButtonProcess()
    {
        if (excutingAndoridBackButtonProcess)
        {
            return true;
        }

        if (androidBackButtonProcessStack is not { Count: > 0 } stack)
        {
            return false;
        }

        if (stack.Count >= AndroidProcessLimitCount)
        {
            Log.Error(ProcessLimitError);
            return true;
        }

        excutingAndoridBackButtonProcess = true;
        try
        {
            stack.Pop()();
        }
        catch (Exception e)
        {
            Log.Error("Excute click android back button event error");
            Log.Exception(e);
        }
        finally
        {
            excutingAndoridBackButtonProcess = false;
        }

        return true;
    }

    private void OnAndroidEscapeClick()
    {
        if (!InputState.GetKeyUp(Key.Escape) || !CanClickBack)
        {
            return;
        }

        ProcessBackKey();
    }

    /// <summary>One accepted press of the back key.</summary>
    internal void ProcessBackKey()
    {
        OnAndroidBack.Fire();
        if (OnAndroidBack.IsProcessBreak)
        {
            return;
        }

        if (ExcuteClickAndroidBackButtonProcess() || HideTopSubPanel() || HideTopWindow())
        {
            return;
        }

        onClickBackButton?.Invoke(this);
    }
}
