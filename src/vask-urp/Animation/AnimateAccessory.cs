using Engine.Core;

namespace Sorvane.VaskUrp.Animation;

/// <summary>
/// Shows the props of a character for the clips that use them: while a listed clip plays, its props are active
/// and held by the named joints of the player's rig; the others are put back on <see cref="rig"/> (hidden when
/// <see cref="defaultDisable"/>).
/// </summary>
public sealed class AnimateAccessory : MonoBehaviour
{
    /// <summary>A prop that a clip shows at a joint.</summary>
    [Serializable]
    public sealed class AnimateDesc
    {
        public string animName = string.Empty;

        public string jointName = string.Empty;

        public Transform? accessory;

        public AnimateDesc()
        {
        }

        public AnimateDesc(string animName, string jointName, Transform accessory)
        {
            this.animName = animName;
            this.jointName = jointName;
            this.accessory = accessory;
        }
    }

    /// <summary>Where props go back to when no clip holds them; this object when absent.</summary>
    public Transform? rig;

    public AnimanceBindablePlayer? targetPlayer;

    /// <summary>Props are hidden until a clip shows them, and hidden again when it is over.</summary>
    public bool defaultDisable = true;

    public List<AnimateDesc> animateList = [];

    private AnimanceBindablePlayer? _subscribed;
    private Action<string>? _onPlayed;

    /// <summary>Follows <paramref name="player"/>'s clips from now on (none: follows nothing), starting with its current one.</summary>
    public void SetTargetBindable(AnimanceBindablePlayer? player)
    {
        Unsubscribe();
        targetPlayer = player;
        if (player)
        {
            _onPlayed ??= BindForAnimation;
            player!.OnClipTransitionPlayed.AddListener(_onPlayed);
            _subscribed = player;
            player.InitBind();
        }
    }

    /// <summary>Shows and binds the props of <paramref name="animation"/> and puts every other prop back.</summary>
    public void BindForAnimation(string animation)
    {
        if (!targetPlayer)
        {
            RestoreDefault();
            return;
        }

        // Put back first, so a prop listed for this clip and another ends up held for this one.
        foreach (var desc in animateList)
        {
            if (desc is not null && desc.animName != animation)
            {
                Restore(desc.accessory);
            }
        }

        foreach (var desc in animateList)
        {
            if (desc is not null && desc.animName == animation && desc.accessory)
            {
                desc.accessory!.GameObject.SetActive(true);
                targetPlayer!.BindTo(desc.jointName, desc.accessory);
            }
        }
    }

    /// <summary>Hides the prop (when <see cref="defaultDisable"/>) and parents it to <see cref="rig"/> or this object.</summary>
    public void Restore(Transform? accessory)
    {
        if (!accessory)
        {
            return;
        }

        if (defaultDisable)
        {
            accessory!.GameObject.SetActive(false);
        }

        accessory!.SetParent(rig ? rig : Transform, worldPositionStays: false);
    }

    public void RestoreDefault()
    {
        foreach (var desc in animateList)
        {
            if (desc is not null)
            {
                Restore(desc.accessory);
            }
        }
    }

    protected override void Awake()
    {
        if (!defaultDisable)
        {
            return;
        }

        foreach (var desc in animateList)
        {
            if (desc?.accessory is { } accessory && accessory)
            {
                accessory.GameObject.SetActive(false);
            }
        }
    }

    // A player that outlives this component must not call into it: its props may be gone with it.
    protected override void OnDestroy() => Unsubscribe();

    private void Unsubscribe()
    {
        if (_subscribed is not null && _onPlayed is not null && !_subscribed.IsDestroyed)
        {
            _subscribed.OnClipTransitionPlayed.RemoveListener(_onPlayed);
        }

        _subscribed = null;
    }
}
