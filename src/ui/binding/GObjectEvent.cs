/*
 * Connects one toolkit listener of a child object to engine events stored with the content.
 * RegistEvent finds the listener through ListenerOf, by eventType, and adds a forwarding delegate
 * for an engine event that has persistent listeners; UnRegistEvent finds it the same way and
 * removes those delegates. The two calls therefore need the same object, with eventType unchanged
 * between them.
 */
using Engine.Events;
using Toolkit;

namespace Sorvane.UI.Binding;

/// <summary>
/// A scene event set up with the panel's content, forwarded from one toolkit listener of a child object. Only the
/// listeners stored with the content count: an event without them forwards nothing.
/// </summary>
[Serializable]
public sealed class GObjectEvent
{
    public FairyEvent eventType;

    public EngineEvent event0 = new();

    public EngineEvent<EventContext> event1 = new();

    /// <summary>
    /// Made at the first registration that needs it and then reused, so adding and removing pass
    /// the same instance; null means that nothing was added.
    /// </summary>
    [NonSerialized]
    private EventCallback0? _forward0;

    [NonSerialized]
    private EventCallback1? _forward1;

    public void RegistEvent(GObject gObject)
    {
        ArgumentNullException.ThrowIfNull(gObject);
        if (ListenerOf(gObject) is not { } listener)
        {
            return;
        }

        if (event0.PersistentListenerCount > 0)
        {
            listener.Add(_forward0 ??= event0.Invoke);
        }

        if (event1.PersistentListenerCount > 0)
        {
            listener.Add(_forward1 ??= event1.Invoke);
        }
    }

    public void UnRegistEvent(GObject gObject)
    {
        ArgumentNullException.ThrowIfNull(gObject);
        if (ListenerOf(gObject) is not { } listener)
        {
            return;
        }

        if (event0.PersistentListenerCount > 0 && _forward0 is not null)
        {
            listener.Remove(_forward0);
        }

        if (event1.PersistentListenerCount > 0 && _forward1 is not null)
        {
            listener.Remove(_forward1);
        }
    }

    /// <summary>
    /// OnChanged is looked up on a GButton alone; for another kind of object, as for None or an
    /// unknown number, the result is null and both callers return without doing anything.
    /// </summary>
    private EventListener? ListenerOf(GObject obj) => eventType switch
    {
        FairyEvent.AddedToStage => obj.onAddedToStage,
        FairyEvent.Click => obj.onClick,
        FairyEvent.ClickLink => obj.onClickLink,
        FairyEvent.DragEnd => obj.onDragEnd,
        FairyEvent.DragMove => obj.onDragMove,
        FairyEvent.DragStart => obj.onDragStart,
        FairyEvent.FocusIn => obj.onFocusIn,
        FairyEvent.FocusOut => obj.onFocusOut,
        FairyEvent.GearStop => obj.onGearStop,
        FairyEvent.KeyDown => obj.onKeyDown,
        FairyEvent.PositionChanged => obj.onPositionChanged,
        FairyEvent.SizeChanged => obj.onSizeChanged,
        FairyEvent.RemovedFromStage => obj.onRemovedFromStage,
        FairyEvent.RightClick => obj.onRightClick,
        FairyEvent.RollOut => obj.onRollOut,
        FairyEvent.RollOver => obj.onRollOver,
        FairyEvent.TouchBegin => obj.onTouchBegin,
        FairyEvent.TouchEnd => obj.onTouchEnd,
        FairyEvent.TouchMove => obj.onTouchMove,
        FairyEvent.OnChanged => (obj as GButton)?.onChanged,
        _ => null,
    };
}
