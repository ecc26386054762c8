using Engine.Animation;
using Engine.Core;
using Engine.Events;

namespace Sorvane.VaskUrp.Animation;

/// <summary>
/// A character's clip player that says which clip it started (so props can follow) and names the joints that props
/// are attached to.
/// </summary>
public class AnimanceBindablePlayer : AnimancerPlayerBase
{
    /// <summary>A named joint of the character's rig.</summary>
    [Serializable]
    public sealed class Joint
    {
        public string name = string.Empty;

        public Transform? joint;

        public Joint()
        {
        }

        public Joint(string name, Transform joint)
        {
            this.name = name;
            this.joint = joint;
        }
    }

    /// <summary>The joints props can be bound to, by name; the first of a name wins.</summary>
    public List<Joint> bindJoints = [];

    /// <summary>Fires with the clip's name each time a transition is played (not when a play is declined).</summary>
    public EngineEvent<string> OnClipTransitionPlayed = new();

    public override bool PlayTransition(ClipTransition transition, bool playIfDiff, bool flushEndEvent, Action? endCallback, float endTime)
    {
        if (!base.PlayTransition(transition, playIfDiff, flushEndEvent, endCallback, endTime))
        {
            return false;
        }

        OnClipTransitionPlayed.Invoke(transition.Name);
        return true;
    }

    /// <summary>Tells the listeners the clip that is current now, so one that joins late catches up.</summary>
    public void InitBind()
    {
        if (TheAnimancer.CurrentState is { } state)
        {
            OnClipTransitionPlayed.Invoke(state.Clip.Name);
        }
    }

    /// <summary>
    /// Puts <paramref name="target"/> under the first joint named <paramref name="name"/>, at its own local placement
    /// there; nothing when the rig has no such joint.
    /// </summary>
    public void BindTo(string name, Transform target)
    {
        ArgumentNullException.ThrowIfNull(target);
        foreach (var entry in bindJoints)
        {
            if (entry is not null && entry.name == name)
            {
                if (entry.joint)
                {
                    target.SetParent(entry.joint, worldPositionStays: false);
                }

                return;
            }
        }
    }

    protected override void OnDestroy() => OnClipTransitionPlayed.RemoveAllListeners();
}
