/*
 * Presents a single MovieClip display object as a toolkit object: properties pass straight through
 * to it, ConstructFromResource gives it the clip and size of its package item, and Setup_BeforeAdd
 * applies the color, playing state and frame stored for one placement.
 */
using System.Numerics;
using Toolkit.Utils;

namespace Toolkit;

/// <summary>A movie clip of a package.</summary>
public class GMovieClip : GObject
{
    /// <summary>
    /// Set through CreateDisplayObject during the base constructor, so the properties can use it
    /// without a null check.
    /// </summary>
    private MovieClip _content = null!;

    protected override void CreateDisplayObject()
    {
        _content = new MovieClip();
        displayObject = _content;
    }

    public MovieClip movieClip => _content;

    public bool playing
    {
        get => _content.playing;
        set => _content.playing = value;
    }

    public int frame
    {
        get => _content.frame;
        set => _content.frame = value;
    }

    public Vector4 color
    {
        get => _content.color;
        set => _content.color = value;
    }

    public float timeScale
    {
        get => _content.timeScale;
        set => _content.timeScale = value;
    }

    public EventListener onPlayEnd => GetListener(EventNames.onPlayEnd);

    internal void ConstructFromResource()
    {
        // packageItem must be assigned before this is called, or the next line throws.
        var item = packageItem!;
        sourceWidth = item.width;
        sourceHeight = item.height;
        initWidth = sourceWidth;
        initHeight = sourceHeight;
        _content.clip = (MovieClipData?)item.Load();
        SetSize(sourceWidth, sourceHeight);
    }

    internal override void Setup_BeforeAdd(ByteBuffer buffer, ChildRecord record)
    {
        base.Setup_BeforeAdd(buffer, record);
        // The base class reads from the record, so the clip's own values start at the head of the
        // buffer.
        buffer.Position = 0;
        _content.color = buffer.ReadColor();
        _content.playing = buffer.ReadBool();
        _content.frame = buffer.ReadInt();
    }
}
