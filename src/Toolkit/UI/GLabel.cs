/*
 * Gives a component a title and an icon by forwarding to two named children, which
 * ConstructExtension looks up once the children are built. Values from a placement record are
 * applied later, in Setup_AfterAdd, through the same properties.
 */
using System.Numerics;

namespace Toolkit;

/// <summary>A component with a title text (child "title") and an icon loader (child "icon").</summary>
public class GLabel : GComponent
{
    protected GObject? _titleObject;
    protected GObject? _iconObject;

    public string? title
    {
        get => _titleObject?.text;
        set
        {
            // Without a title child the text is dropped and reads back as null, though the gear is
            // still updated.
            if (_titleObject is not null)
            {
                _titleObject.text = value;
            }

            UpdateGear(GearBase.Text);
        }
    }

    public override string? text
    {
        get => title;
        set => title = value;
    }

    public override string? icon
    {
        get => _iconObject?.icon;
        set
        {
            if (_iconObject is not null)
            {
                _iconObject.icon = value;
            }

            UpdateGear(GearBase.Icon);
        }
    }

    public Vector4 titleColor
    {
        // Reads white when no text field is found; the search follows nested labels and buttons
        // down to their own field.
        get => GetTextField()?.color ?? Vector4.One;
        set
        {
            if (GetTextField() is { } tf)
            {
                tf.color = value;
            }
        }
    }

    /// <summary>The text field that shows the title (through a label or button title too).</summary>
    public GTextField? GetTextField() => _titleObject switch
    {
        GTextField tf => tf,
        GLabel l => l.GetTextField(),
        GButton b => b.GetTextField(),
        _ => null,
    };

    internal override void ConstructExtension(ComponentData def)
    {
        _titleObject = GetChild("title");
        _iconObject = GetChild("icon");
    }

    internal override void Setup_AfterAdd(Utils.ByteBuffer buffer, ChildRecord record)
    {
        // The base call selects the controller pages first, so the record's own title, icon and
        // colour are applied on top of them.
        base.Setup_AfterAdd(buffer, record);
        if (record.componentProps is { } p)
        {
            // Null means not given, so the component keeps the title it was built with.
            if (p.title is not null)
            {
                title = p.title;
            }

            if (p.icon is not null)
            {
                icon = p.icon;
            }

            if (p.titleColor is { } c)
            {
                titleColor = c;
            }
        }
    }
}
