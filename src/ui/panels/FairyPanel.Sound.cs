using Engine.Audio;
using Engine.Core;
using Engine.Logging;
using FairyGUIExtensions;
using Toolkit;

namespace Sorvane.UI.Panels;

// The panel's sound events: posted on the panel's scene object, by the clicks of the children that name them.
public partial class FairyPanel
{
    private const string MissingSoundWarning = "PlayWwiseEvent failed, missing wwise data";

    [SerializeField]
    protected List<AudioEvent> wwiseEvents = [];

    protected Dictionary<string, AudioEvent>? wwiseEventDic;

    /// <summary>The panel's sound events by "w:" + event name.</summary>
    public IReadOnlyDictionary<string, AudioEvent>? WwiseEvents => wwiseEventDic;

    private void InitWwiseEvents()
    {
        foreach (var soundEvent in wwiseEvents)
        {
            if (soundEvent is not null && soundEvent.IsValid())
            {
                (wwiseEventDic ??= new Dictionary<string, AudioEvent>(StringComparer.Ordinal))[WwiseDataTag + soundEvent.Name] = soundEvent;
            }
        }

        if (wwiseEventDic is null || wwiseObjectList.Count == 0 || GComponent is not { } root)
        {
            return;
        }

        foreach (var record in wwiseObjectList)
        {
            var target = WalkSoundPath(root, record.indexList);
            record.gObject = target;
            if (target?.data is string { Length: > 0 } key && wwiseEventDic.TryGetValue(key, out var soundEvent))
            {
                target.onClick.Add(() =>
                {
                    if (soundEvent.IsValid())
                    {
                        soundEvent.Post(GameObject);
                    }
                });
            }
        }
    }

    // A missing index leaves the walk where it is; a loader without content ends it at the loader.
    private static GObject? WalkSoundPath(GComponent root, List<int>? indexList)
    {
        if (indexList is null)
        {
            return null;
        }

        var container = root;
        GObject? target = null;
        foreach (var index in indexList)
        {
            var child = container.NewGetChildAt(index);
            target = child;
            switch (child)
            {
                case GLoader { component: { } content }:
                    container = content;
                    break;
                case GLoader loader:
                    return loader;
                case GComponent component:
                    container = component;
                    break;
            }
        }

        return target;
    }

    /// <summary>Plays the sound of the clicked object (click events only).</summary>
    public void PlayWwiseEvent(EventContext context)
    {
        if (context.type == EventNames.onClick && context.sender is GObject obj)
        {
            PlayWwiseEvent(obj);
        }
    }

    /// <summary>Plays the sound named by the object's data text; objects without text data are ignored.</summary>
    public void PlayWwiseEvent(GObject obj)
    {
        if (obj?.data is string key)
        {
            PlayWwiseEvent(key, null);
        }
    }

    public void PlayWwiseEvent(string wwiseData, GameObject? target = null)
    {
        if (wwiseEventDic is not null && wwiseEventDic.TryGetValue(wwiseData, out var soundEvent) && soundEvent.IsValid())
        {
            soundEvent.Post(target ?? GameObject);
            return;
        }

        Log.Warning(MissingSoundWarning);
    }

    private void ClearWwiseEvents() => wwiseEventDic?.Clear();
}
