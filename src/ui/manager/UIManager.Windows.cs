using System.Collections;
using Engine.Core;
using Engine.Logging;
using Engine.Tasks;
using Sorvane.Core.Events;
using Sorvane.Core.Scheduling;
using Sorvane.Data;
using Sorvane.UI.Panels;
using Toolkit;

namespace Sorvane.UI.Manager;

// The window stack, the panel groups, the held-back automatic windows and the multi-touch condition.
public sealed partial class UIManager
{
    // The window asked to hide by the back key or by HideToTargetWindow; hiddingWindow is set while it hides.
    private FairyPanel? hiddingWindowTarget;

    public bool IsHiddingWindow => hiddingWindow;

    public void ShowWindow(Panel panel)
    {
        if (panel is not FairyPanel window || !window.CheckCanShow() || windowStack is null)
        {
            return;
        }

        if (window.IsAutoShowType && !window.DisableDelayShow && !CanShowWindow())
        {
            delayShowWindowSet?.Add(window);
            return;
        }

        SelectGroup(DefaultGroup);
        if (!window.Awoke)
        {
            window.GameObject.SetActive(true);
            Coroutiner.Instance?.DelayCall(() => !window || window.Awoke, () =>
            {
                if (window)
                {
                    ShowWindow(window);
                }
            });
            return;
        }

        windowStack.TryPeek(out var previous);
        if (previous is null)
        {
            if (SendEvent)
            {
                Sorvane.Core.Events.ShowWindow.Fire(e => e.panel = window);
            }

            SetCloseMutiTouchCondition(showWindowType, true);
        }

        windowStack.Push(window);
        previous?.Hide();
        window.Show().Forget();
    }

    public void ShowWindow<T>()
        where T : Panel
    {
        if (loadingTask is null || loadingTask.Contains(typeof(T).Name))
        {
            return;
        }

        ShowWindowAsync<T>().Forget();
    }

    private async GameTaskVoid ShowWindowAsync<T>()
        where T : Panel
    {
        if (await GetPanelAsync<T>(true) is FairyPanel panel)
        {
            ShowWindow(panel);
        }
    }

    public void OnHide(Panel panel)
    {
        try
        {
            if (windowStack is not { Count: > 0 } stack || !ReferenceEquals(stack.Peek(), panel))
            {
                return;
            }

            stack.Pop();
            if (stack.Count == 0)
            {
                SelectLastGroup();
                if (SendEvent)
                {
                    SetCloseMutiTouchCondition(showWindowType, false);
                    Sorvane.Core.Events.HideWindow.Fire(e => e.panel = panel);
                }
            }
            else
            {
                stack.Peek().Show().Forget();
            }
        }
        catch (Exception e)
        {
            Log.Error(e.ToString());
        }
    }

    /// <summary>Closes the whole stack.</summary>
    public void HideWindow()
    {
        if (windowStack is not { Count: > 0 } stack)
        {
            return;
        }

        var top = stack.Peek();
        stack.Clear();
        top.Hide();
        SelectLastGroup();
        SetCloseMutiTouchCondition(showWindowType, false);
        if (SendEvent)
        {
            Sorvane.Core.Events.HideWindow.Fire(e => e.panel = top);
        }
    }

    /// <summary>The back key's window stage: asks the top window to hide.</summary>
    public bool HideTopWindow()
    {
        if (hiddingWindow || windowStack is not { Count: > 0 } stack)
        {
            return false;
        }

        var top = stack.Peek();
        if (top.Showing || top.Hidding)
        {
            return false;
        }

        return AskToHide(top);
    }

    public bool HideTopSubPanel() => windowStack is { Count: > 0 } stack && stack.Peek().HideTopSubPanel();

    /// <summary>Closes windows from the top down to the first window that is a <typeparamref name="T"/>.</summary>
    public async GameTask HideToTargetWindow<T>()
        where T : FairyPanel
    {
        while (windowStack is { Count: > 0 } stack)
        {
            var top = stack.Peek();
            if (top is T)
            {
                return;
            }

            while (top && (top.Showing || top.Hidding))
            {
                await GameTask.Yield();
            }

            if (hiddingWindow)
            {
                // Another hide of this kind runs (the back key's): let it end first.
                await GameTask.Yield();
                continue;
            }

            AskToHide(top);

            // A hide with a close transition keeps the window on top until it ends.
            while (top && windowStack is { Count: > 0 } s && ReferenceEquals(s.Peek(), top) && top.Hidding)
            {
                await GameTask.Yield();
            }

            if (windowStack is { Count: > 0 } after && ReferenceEquals(after.Peek(), top))
            {
                // The window did not leave the stack (it was not visible and could not hide): take it off, as its
                // hide would have, so the loop always moves on.
                OnHide(top);
            }
        }
    }

    /// <summary>
    /// Asks a window to hide with a hide callback that clears <see cref="hiddingWindow"/>. A window that refuses the
    /// hide (it is not visible) never runs that callback, so the flag is cleared here at once in that case.
    /// </summary>
    private bool AskToHide(FairyPanel window)
    {
        var previous = window.OnHideCallback;
        var ran = false;
        void Wrapper()
        {
            ran = true;
            ClearHiddingWindow();
            previous?.Invoke();
            window.OnHideCallback = previous;
        }

        window.OnHideCallback = Wrapper;
        hiddingWindow = true;
        hiddingWindowTarget = window;
        window.Hide();
        if (!ran && !window.Hidding)
        {
            window.OnHideCallback = previous;
            ClearHiddingWindow();
            if (!window.IsVisible && windowStack is { Count: > 0 } stack && ReferenceEquals(stack.Peek(), window))
            {
                // A top window that never became visible (its show failed) is taken off the stack.
                OnHide(window);
                return true;
            }

            return false;
        }

        return true;
    }

    private void ClearHiddingWindow()
    {
        hiddingWindow = false;
        hiddingWindowTarget = null;
    }

    // A hide that was cut short (its window destroyed, or its hide ended some other way) would leave the back key
    // dead; the flag follows the window it was set for.
    private void CheckHiddingWindow()
    {
        if (hiddingWindow && (!hiddingWindowTarget || !hiddingWindowTarget.Hidding))
        {
            ClearHiddingWindow();
        }
    }

    /// <summary>Replaces the whole stack by the window <typeparamref name="T"/>.</summary>
    public void ShowWindowAndClearStack<T>()
        where T : Panel
    {
        if (windowStack is not { Count: > 0 } stack)
        {
            return;
        }

        var top = stack.Peek();
        SendEvent = false;
        stack.Clear();
        var previous = top.OnHideCallback;
        top.OnHideCallback = () =>
        {
            previous?.Invoke();
            OpenAfterClear<T>(top).Forget();
        };
        top.Hide();
    }

    private async GameTaskVoid OpenAfterClear<T>(FairyPanel former)
        where T : Panel
    {
        var panel = await GetPanelAsync<T>(true);
        var auto = panel as FairyPanel;
        if (auto is { IsAutoShowType: true })
        {
            auto.DisableDelayShow = true;
        }

        SendEvent = true;
        if (former)
        {
            former.OnHideCallback = null;
        }

        if (panel is not null)
        {
            ShowWindow(panel);
        }

        if (auto is not null)
        {
            auto.DisableDelayShow = false;
        }
    }

    public bool IsTopWindow(Panel panel) => windowStack is { Count: > 0 } stack && ReferenceEquals(stack.Peek(), panel);

    public FairyPanel? GetTopWindow() => windowStack is { Count: > 0 } stack ? stack.Peek() : null;

    public FairyPanel? GetCurrentTopWindow() => GetTopWindow();

    public bool IsInStack(Panel panel) => panel is FairyPanel window && windowStack is not null && windowStack.Contains(window);

    /// <summary>The windows of the stack, top first.</summary>
    public FairyPanel[] GetWindowStack() => windowStack?.ToArray() ?? [];

    public bool CanShowWindow() => blockShowWindowConditionSwitch is null || !blockShowWindowConditionSwitch.IsAnyOn();

    // ---- Held-back automatic windows ----

    public void SetBlockShowWindowCondition(ISwitch? conditionSwitch) => blockShowWindowConditionSwitch = conditionSwitch;

    public bool NotExistDelayShowWindow() => delayShowWindowQueue is not { Count: > 0 } && delayShowWindowSet is not { Count: > 0 };

    /// <summary>The automatic windows held back, in the order they will be shown.</summary>
    public IReadOnlyCollection<FairyPanel> HeldBackWindows => (IReadOnlyCollection<FairyPanel>?)delayShowWindowSet ?? [];

    public void DelayShowWindow(Action? completedCallback = null)
    {
        if (NotExistDelayShowWindow())
        {
            completedCallback?.Invoke();
            return;
        }

        if (delayShowCoroutine is not null)
        {
            StopRoutine(delayShowCoroutine);
        }

        delayShowCoroutine = StartRoutine(ProcessDelayShowWindow(completedCallback));
    }

    private IEnumerator ProcessDelayShowWindow(Action? completedCallback)
    {
        yield return new WaitForSeconds(0.2f);
        if (delayShowWindowSet is { Count: > 0 } set && delayShowWindowQueue is { } queue)
        {
            queue.Clear();
            foreach (var window in set)
            {
                queue.Enqueue(window);
            }
        }

        while (delayShowWindowQueue is { Count: > 0 } q)
        {
            var window = q.Peek();
            if (!window)
            {
                q.Dequeue();
                delayShowWindowSet?.Remove(window);
                continue;
            }

            if (!window.IsVisible && (blockShowWindowConditionSwitch is null || blockShowWindowConditionSwitch.IsAllOff()))
            {
                ShowWindow(window);
                while (window && !window.IsVisible)
                {
                    yield return null;
                }

                q.Dequeue();
                delayShowWindowSet?.Remove(window);
                while (window && window.IsVisible)
                {
                    yield return null;
                }
            }

            yield return null;
        }

        delayShowCoroutine = null;
        completedCallback?.Invoke();
    }

    // ---- Multi-touch condition ----

    public void SetCloseMultiTouchCondition(ISwitch? conditionSwitch, object? showWindowType)
    {
        closeMultiTouchConditionSwitch = conditionSwitch;
        this.showWindowType = showWindowType;
    }

    public void SetCloseMutiTouchCondition(object? type, bool close)
    {
        if (closeMultiTouchConditionSwitch is not { } conditions)
        {
            return;
        }

        if (type is not null)
        {
            conditions.SetSwitch(type, close, 0);
        }

        if (closeMultiTouchCoroutine is not null)
        {
            StopRoutine(closeMultiTouchCoroutine);
        }

        closeMultiTouchCoroutine = StartRoutine(UpdateMultiTouch(conditions.IsAnyOn()));
    }

    private IEnumerator UpdateMultiTouch(bool anyOn)
    {
        yield return null;
        Stage.multiTouchEnabled = !anyOn;
        Stage.inst.ResetInputState();
        closeMultiTouchCoroutine = null;
    }

    // ---- Groups ----

    public void RegistPanelGroup(PanelGroup group)
    {
        if (panelGroupDic is not null)
        {
            panelGroupDic[group.GroupName] = group;
        }
    }

    public void UnregistPanelGroup(PanelGroup group)
    {
        panelGroupDic?.Remove(group.GroupName);
    }

    public PanelGroup? GetGroupRootGameObject(string groupName) => panelGroupDic?.GetValueOrDefault(groupName);

    public void HideGroup(string groupName)
    {
        if (GetGroupRootGameObject(groupName) is { } group && group)
        {
            group.GameObject.SetActive(false);
        }
    }

    public bool SelectGroup(string groupName)
    {
        if (string.IsNullOrEmpty(groupName) || groupName == selectedGroup || panelGroupDic is null)
        {
            return false;
        }

        if (!panelGroupDic.ContainsKey(groupName))
        {
            Log.Error("Select group failed, not exist group: " + groupName);
            return false;
        }

        foreach (var (name, group) in panelGroupDic)
        {
            if (!group)
            {
                continue;
            }

            if (name == groupName)
            {
                group.OnEnableGroup();
            }
            else
            {
                group.OnDisableGroup();
            }
        }

        lastSelectGroup = selectedGroup;
        selectedGroup = groupName;
        return true;
    }

    public void SelectLastGroup()
    {
        // A group destroyed since (the scene is being torn down) has nothing left to select.
        if (panelGroupDic is not null && panelGroupDic.ContainsKey(lastSelectGroup))
        {
            SelectGroup(lastSelectGroup);
        }

        lastSelectGroup = string.Empty;
    }

    public void ClearLastGroup() => lastSelectGroup = string.Empty;

    public string LastSelectGroup => lastSelectGroup;
}
