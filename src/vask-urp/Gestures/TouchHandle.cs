using Engine.Input;

namespace Sorvane.VaskUrp.Gestures;

/// <summary>One test of the gesture chain: a handler that does not take the touch passes it on to its successor.</summary>
public class TouchHandle
{
    public TouchHandle? successor;

    public void SetSuccessor(TouchHandle next) => successor = next;

    public void Handle(Touch touch, Touchy touchy)
    {
        if (!detectTouch(touch, touchy))
        {
            successor?.Handle(touch, touchy);
        }
    }

    /// <summary>True when this handler took the touch and the chain stops.</summary>
    public virtual bool detectTouch(Touch touch, Touchy touchy) => false;
}

/// <summary>The handlers of the gesture chain, in the order the chain runs them.</summary>
public sealed class TouchHandleCollect
{
    private static TouchHandleCollect? s_instance;

    /// <summary>The shared holder, made on first use; setting it does nothing.</summary>
    public static TouchHandleCollect Instance
    {
        get => s_instance ??= new TouchHandleCollect();
        set
        {
        }
    }

    internal static void ResetProcessState() => s_instance = null;

    /// <summary>The chain's handlers, one of each, linked in order.</summary>
    internal static TouchHandle BuildChain()
    {
        TouchHandle[] chain = [new TouchSwipe(), new TouchKeepPush(), new TouchSwipeEnd(), new TouchClick()];
        for (var i = 0; i < chain.Length - 1; i++)
        {
            chain[i].SetSuccessor(chain[i + 1]);
        }

        return chain[0];
    }

    /// <summary>Every frame of a touch after it went down, whatever the distance.</summary>
    public sealed class TouchSwipe : TouchHandle
    {
        public override bool detectTouch(Touch touch, Touchy touchy)
        {
            touchy.OnSwipeAction?.Invoke(touchy.TouchInfo);
            return false;
        }
    }

    /// <summary>Every frame once the touch is held longer than the hold time.</summary>
    public sealed class TouchKeepPush : TouchHandle
    {
        public override bool detectTouch(Touch touch, Touchy touchy)
        {
            if (touchy.TouchInfo.duration > touchy.holdClickTime)
            {
                touchy.OnHoldClickAction?.Invoke(touchy.TouchInfo);
            }

            return false;
        }
    }

    /// <summary>The end of a touch, when anyone listens for swipe ends: it takes the touch, so no click follows.</summary>
    public sealed class TouchSwipeEnd : TouchHandle
    {
        public override bool detectTouch(Touch touch, Touchy touchy)
        {
            if (touch.Phase != TouchPhase.Ended || touchy.OnSwipeEndAction is not { } listeners)
            {
                return false;
            }

            listeners(touchy.TouchInfo);
            return true;
        }
    }

    /// <summary>The end of a short touch that never swiped.</summary>
    public sealed class TouchClick : TouchHandle
    {
        public override bool detectTouch(Touch touch, Touchy touchy)
        {
            var info = touchy.TouchInfo;
            if (touch.Phase != TouchPhase.Ended || touchy.OnClickAction is not { } listeners
                || info.direction != Swipes.None || info.duration >= touchy.holdClickTime)
            {
                return false;
            }

            listeners(info);
            return true;
        }
    }
}
