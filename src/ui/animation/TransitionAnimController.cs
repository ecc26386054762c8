using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Rendering;
using Engine.Tasks;
using Sorvane.Core.Events;
using Sorvane.Core.Singletons;
using Sorvane.VaskUrp.Animation;

namespace Sorvane.UI.Animation;

/// <summary>
/// Plays clips on the scene objects that the game shows as transitions of its screens: each is a child of this
/// object, found by its name, with a clip player. Plays are fire-and-forget, awaited, or looped pass by pass until a
/// stop is asked for. An object can be lent to a panel (announced by <see cref="LoadPanelRegTransition"/>) and taken
/// back with its renderers' sorting orders restored. Main thread only.
/// </summary>
public sealed class TransitionAnimController : SingletonObject<TransitionAnimController>
{
    public const string StageCameraName = "Stage Camera";

    /// <summary>The UI's stage camera; when not set here, the first camera named "Stage Camera" at start.</summary>
    public Camera? stageCamera;

    private readonly Dictionary<string, AnimancerPlayerBase?> animacers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Dictionary<string, bool>> loopEnd = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Dictionary<Renderer, int>> dicCacheSortingOrder = new(StringComparer.Ordinal);

    protected override void Start()
    {
        if (stageCamera is null)
        {
            foreach (var camera in Camera.AllCameras)
            {
                if (camera.GameObject.Name == StageCameraName)
                {
                    stageCamera = camera;
                    break;
                }
            }
        }

        if (stageCamera is null)
        {
            Log.Warning($"The transition controller '{GameObject.Name}' found no camera named \"{StageCameraName}\"; its objects stay where they are.");
            return;
        }

        var centre = stageCamera.ScreenToWorldPoint(new Vector3(Screen.Width / 2, Screen.Height / 2, 0));
        Transform.Position = new Vector3(centre.X, centre.Y, 0);
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).GameObject.SetActive(false);
        }
    }

    /// <summary>The clip player of the transition object, looked up once (a missing player is remembered as none).</summary>
    public AnimancerPlayerBase? GetAnimator(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (animacers.TryGetValue(name, out var cached))
        {
            return cached;
        }

        var found = Transform.Find(name)
            ?? throw new InvalidOperationException($"There is no transition object '{name}' under '{GameObject.Name}'.");
        var player = found.GameObject.GetComponent<AnimancerPlayerBase>();
        animacers[name] = player;
        return player;
    }

    public void TransitionPlay(string name, string animName, bool disableObject, Action? callback = null) =>
        TransitionPlayHandle(name, animName, disableObject, callback);

    public void TransitionPlay(string name, string animName, Action? callback = null) =>
        TransitionPlayHandle(name, animName, true, callback);

    /// <summary>As <see cref="TransitionPlay(string, string, bool, Action?)"/>; completes once the clip's end has been handled.</summary>
    public async GameTask TransitionPlayAsync(string name, string animName, bool disableObject, Action? callback = null)
    {
        var wait = true;
        TransitionPlayHandle(name, animName, disableObject, () =>
        {
            wait = false;
            callback?.Invoke();
        });
        while (wait)
        {
            await GameTask.Yield();
        }
    }

    /// <summary>One pass of a looped play; the caller repeats while <see cref="IsLoopEnd"/> is false.</summary>
    public async GameTask TransitionPlayLoop(string name, string animName, Func<bool>? endCondition = null)
    {
        if (!loopEnd.TryGetValue(name, out var flags))
        {
            flags = new Dictionary<string, bool>(StringComparer.Ordinal);
            loopEnd[name] = flags;
        }

        flags.TryAdd(animName, false);
        var wait = true;
        TransitionPlayHandle(name, animName, false, () => wait = false);
        while (wait)
        {
            await GameTask.Yield();
        }

        if ((endCondition is not null && endCondition()) || (flags.TryGetValue(animName, out var stop) && stop))
        {
            flags.Remove(animName);
        }
    }

    /// <summary>Asks a looped play to end after its current pass; a request before the first pass is lost.</summary>
    public void StopLoopTransition(string name, string animName)
    {
        if (loopEnd.TryGetValue(name, out var flags) && flags.ContainsKey(animName))
        {
            flags[animName] = true;
        }
    }

    public bool IsLoopEnd(string name, string animName) => !loopEnd.TryGetValue(name, out var flags) || !flags.ContainsKey(animName);

    /// <summary>Lends the object to a panel: its sorting orders are kept, then the panels are told.</summary>
    public void SetDisplayByLoadPanel(string name)
    {
        var player = GetAnimator(name);
        if (!player)
        {
            return;
        }

        CacheRenderSortingOrder(name, player!.GameObject);
        LoadPanelRegTransition.Fire(e =>
        {
            e.transitionName = name;
            e.transitionObj = player.GameObject;
        });
    }

    /// <summary>Takes the object back from the panel that hosted it and restores its sorting orders.</summary>
    public void CancelDisplayByLaodPanel(string name)
    {
        var player = GetAnimator(name);
        if (!player)
        {
            return;
        }

        LoadPanelUnRegTransition.Fire(e => e.transitionName = name);
        player!.Transform.SetParent(Transform, worldPositionStays: true);
        RecoverRendererSortingOrder(name);
    }

    public void RefreshRenderCache(string name)
    {
        dicCacheSortingOrder.Remove(name);
        if (GetAnimator(name) is { } player && player)
        {
            CacheRenderSortingOrder(name, player.GameObject);
        }
    }

    private void TransitionPlayHandle(string name, string animName, bool disableObject, Action? callback)
    {
        var player = GetAnimator(name);
        if (!player)
        {
            throw new InvalidOperationException($"The transition object '{name}' has no clip player.");
        }

        var target = player!.GameObject;
        target.SetActive(true);
        player.PlayAnimation(animName, () =>
        {
            callback?.Invoke();
            if (disableObject && target)
            {
                target.SetActive(false);
            }
        });
    }

    private void CacheRenderSortingOrder(string name, GameObject root)
    {
        if (dicCacheSortingOrder.ContainsKey(name))
        {
            return;
        }

        var orders = new Dictionary<Renderer, int>();
        dicCacheSortingOrder[name] = orders;
        foreach (var renderer in root.GetComponentsInChildren<Renderer>())
        {
            orders[renderer] = renderer.SortingOrder;
        }
    }

    private void RecoverRendererSortingOrder(string name)
    {
        if (!dicCacheSortingOrder.TryGetValue(name, out var orders))
        {
            return;
        }

        foreach (var (renderer, order) in orders)
        {
            if (renderer)
            {
                renderer.SortingOrder = order;
            }
        }
    }
}
