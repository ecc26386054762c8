/*
 * Decodes a component's binary package data into plain objects that describe its settings,
 * controllers, children, transitions and control data. ComponentData.Read seeks numbered blocks
 * and gives each controller, child and transition its own length-prefixed slice; a child's gears
 * and relations are then read in sequence from that slice, and its kind-specific bytes are cut out
 * as a further slice. The fields carry no tags, so the order of the read calls is the format
 * itself. The finished ComponentData is kept on its PackageItem and shared, so a change made to it
 * while building one object would show in later ones.
 */
using System.Numerics;
using Toolkit.Utils;

namespace Toolkit;

/// <summary>A component item read from its package data once and shared by every object made from it.</summary>
internal sealed class ComponentData
{
    /// <summary>
    /// ReadCore seeks blocks 0 to 4: settings, controllers, children, transitions and extension
    /// data, in that order.
    /// </summary>
    public const int BlockCount = 5;

    public float width;
    public float height;
    public float pivotX;
    public float pivotY;
    public bool pivotAsAnchor;
    public bool opaque;
    public Margin margin;
    public OverflowType overflow;
    public ScrollType scrollType;
    public ComponentExtension extension;
    public readonly List<ControllerData> controllers = [];
    public readonly List<ChildRecord> children = [];
    public readonly List<TransitionData> transitions = [];
    public ByteBuffer? extensionData;

    /// <summary>
    /// UIPackage.GetComponentData calls this on first use and keeps the result. Damaged data and
    /// out-of-range reads both surface as InvalidDataException naming the item, with the first
    /// exception kept inside; other exception types pass through unchanged.
    /// </summary>
    public static ComponentData Read(ByteBuffer buffer, string itemName)
    {
        try
        {
            return ReadCore(buffer);
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentOutOfRangeException)
        {
            throw new InvalidDataException($"The component \"{itemName}\" of its package is damaged: {e.Message}", e);
        }
    }

    private static ComponentData ReadCore(ByteBuffer b)
    {
        var d = new ComponentData();
        // Block 0 is the one mandatory block. If one of the others is absent, its list stays empty
        // or extensionData stays null, and reading goes on.
        if (!b.Seek(0, 0))
        {
            throw new InvalidDataException("its size block is missing");
        }

        d.width = b.ReadFloat();
        d.height = b.ReadFloat();
        d.pivotX = b.ReadFloat();
        d.pivotY = b.ReadFloat();
        d.pivotAsAnchor = b.ReadBool();
        d.opaque = b.ReadBool();
        // C# evaluates arguments from left to right, so the four floats reach the Margin
        // constructor in their stored order.
        d.margin = new Margin(b.ReadFloat(), b.ReadFloat(), b.ReadFloat(), b.ReadFloat());
        d.overflow = (OverflowType)b.ReadByte();
        d.scrollType = (ScrollType)b.ReadByte();
        d.extension = (ComponentExtension)b.ReadByte();

        if (b.Seek(0, 1))
        {
            int n = b.ReadUshort();
            for (var i = 0; i < n; i++)
            {
                // The inner call reads the 16-bit length and the outer one cuts that many bytes.
                // Reading from the slice leaves b at the next record even when this one holds more
                // bytes than are used here.
                var rec = b.ReadBuffer(b.ReadUshort());
                var c = new ControllerData { name = rec.ReadS() ?? string.Empty };
                int pages = rec.ReadUshort();
                for (var p = 0; p < pages; p++)
                {
                    c.pageIds.Add(rec.ReadS() ?? string.Empty);
                    c.pageNames.Add(rec.ReadS() ?? string.Empty);
                }

                // Signed, unlike the counts around it, so a negative index such as -1 comes
                // through as stored.
                c.selectedIndex = rec.ReadShort();
                d.controllers.Add(c);
            }
        }

        if (b.Seek(0, 2))
        {
            int n = b.ReadUshort();
            for (var i = 0; i < n; i++)
            {
                d.children.Add(ChildRecord.Read(b.ReadBuffer(b.ReadUshort())));
            }
        }

        if (b.Seek(0, 3))
        {
            int n = b.ReadUshort();
            for (var i = 0; i < n; i++)
            {
                // The length here is 32-bit, whereas controllers and children use 16 bits, so a
                // transition may be longer than 65535 bytes. Whatever writes this format must keep
                // the same difference.
                d.transitions.Add(TransitionData.Read(b.ReadBuffer(b.ReadInt())));
            }
        }

        if (b.Seek(0, 4))
        {
            // Kept undecoded, because its layout is not interpreted here; it stays null when the
            // block is missing.
            d.extensionData = b.ReadBuffer(b.ReadUshort());
        }

        return d;
    }
}

internal sealed class ControllerData
{
    public string name = string.Empty;
    /// <summary>
    /// Runs parallel to pageNames: entry p of both lists describes the same page, so add or remove
    /// in both together.
    /// </summary>
    public readonly List<string> pageIds = [];
    public readonly List<string> pageNames = [];
    public int selectedIndex;
}

/// <summary>One child of a component: common properties, gears, relations and its kind's own properties.</summary>
internal sealed class ChildRecord
{
    public ObjectType type;
    public string? id;
    public string? name;
    public string? src;
    public string? pkg;
    public float x;
    public float y;
    /// <summary>
    /// Read overwrites this and the other initial values below, so they matter only for a record
    /// built without it.
    /// </summary>
    public float width = -1;
    public float height = -1;
    public float scaleX = 1;
    public float scaleY = 1;
    public float rotation;
    public float alpha = 1;
    public float pivotX;
    public float pivotY;
    public bool pivotAsAnchor;
    public bool visible = true;
    public bool touchable = true;
    public bool grayed;
    public string? groupId;
    public string? data;
    public readonly List<GearData> gears = [];
    public readonly List<RelationData> relations = [];
    /// <summary>
    /// Holds just the bytes of this child's kind, and Read leaves it at position 0 for whoever
    /// decodes it next. It is null only until Read assigns it.
    /// </summary>
    public ByteBuffer props = null!;
    /// <summary>
    /// Stays null for kinds that are not components, such as Image or Text.
    /// </summary>
    public ComponentProps? componentProps;

    public static ChildRecord Read(ByteBuffer b)
    {
        // Initializers run in the order written, so swapping two of these lines changes the format
        // that is read, even where both have the same type.
        var r = new ChildRecord
        {
            type = (ObjectType)b.ReadByte(),
            id = b.ReadS(),
            name = b.ReadS(),
            src = b.ReadS(),
            pkg = b.ReadS(),
            x = b.ReadFloat(),
            y = b.ReadFloat(),
            width = b.ReadFloat(),
            height = b.ReadFloat(),
            scaleX = b.ReadFloat(),
            scaleY = b.ReadFloat(),
            rotation = b.ReadFloat(),
            alpha = b.ReadFloat(),
            pivotX = b.ReadFloat(),
            pivotY = b.ReadFloat(),
            pivotAsAnchor = b.ReadBool(),
            visible = b.ReadBool(),
            touchable = b.ReadBool(),
            grayed = b.ReadBool(),
            groupId = b.ReadS(),
            data = b.ReadS(),
        };
        // A single byte holds the count, so a child has at most 255 gears. Gears have no length
        // prefix: one that consumes too few or too many bytes shifts everything after it in the
        // record.
        int gears = b.ReadByte();
        for (var i = 0; i < gears; i++)
        {
            r.gears.Add(GearData.Read(b));
        }

        int rels = b.ReadByte();
        for (var i = 0; i < rels; i++)
        {
            r.relations.Add(new RelationData(b.ReadS(), (RelationType)b.ReadByte()));
        }

        // The length prefix separates the kind's own data from the common part, so kinds not
        // decoded here can still be carried along whole.
        r.props = b.ReadBuffer(b.ReadUshort());
        if (r.type is ObjectType.Component or ObjectType.Button or ObjectType.Label or ObjectType.ProgressBar
            or ObjectType.Slider or ObjectType.ScrollBar or ObjectType.ComboBox)
        {
            r.componentProps = ComponentProps.Read(r.props, r.type);
        }

        return r;
    }
}

/// <summary>What a component child sets on its component: controller pages and its control's values.</summary>
internal sealed class ComponentProps
{
    public readonly List<(string controller, string page)> controllerPages = [];
    public string? title;
    public string? selectedTitle;
    public string? icon;
    public string? selectedIcon;
    public Vector4? titleColor;
    public bool selected;
    public float value;
    /// <summary>
    /// The default of 100 remains for every kind except ProgressBar and Slider, which read their
    /// own range.
    /// </summary>
    public float max = 100;
    public float min;

    public static ComponentProps Read(ByteBuffer source, ObjectType type)
    {
        // Reads from a separate buffer over the remaining bytes, then rewinds the source, so that
        // the same props can be decoded again from the start by other code.
        var b = source.ReadBuffer(source.BytesLeft);
        source.Position = 0;
        var p = new ComponentProps();
        int n = b.ReadUshort();
        for (var i = 0; i < n; i++)
        {
            p.controllerPages.Add((b.ReadS() ?? string.Empty, b.ReadS() ?? string.Empty));
        }

        // Component and ScrollBar have no case, so they carry controller pages only. Label and
        // ComboBox share the Button layout, including the selected fields.
        switch (type)
        {
            case ObjectType.Button:
            case ObjectType.Label:
            case ObjectType.ComboBox:
                p.title = b.ReadS();
                p.selectedTitle = b.ReadS();
                p.icon = b.ReadS();
                p.selectedIcon = b.ReadS();
                // The colour bytes follow only when this flag is true; a null titleColor therefore
                // means that the child sets none.
                if (b.ReadBool())
                {
                    p.titleColor = b.ReadColor();
                }

                p.selected = b.ReadBool();
                break;
            case ObjectType.ProgressBar:
            case ObjectType.Slider:
                p.min = b.ReadFloat();
                p.max = b.ReadFloat();
                p.value = b.ReadFloat();
                break;
        }

        return p;
    }
}

internal readonly record struct RelationData(string? targetId, RelationType type);

internal sealed class GearData
{
    public int type;
    public int controllerIndex;
    public bool tween;
    public Tweening.Ease ease;
    public float duration;
    public float delay;
    /// <summary>
    /// Runs parallel to values: values[i] belongs to pages[i], which Read ensures by adding to both
    /// in each pass.
    /// </summary>
    public readonly List<string> pages = [];
    public readonly List<GearValue> values = [];
    /// <summary>
    /// Null when the record stores no default, which differs from a stored default whose numbers
    /// are all zero.
    /// </summary>
    public GearValue? defaultValue;

    public static GearData Read(ByteBuffer b)
    {
        var g = new GearData
        {
            type = b.ReadByte(),
            controllerIndex = b.ReadUshort(),
            tween = b.ReadBool(),
            ease = (Tweening.Ease)b.ReadByte(),
            duration = b.ReadFloat(),
            delay = b.ReadFloat(),
        };
        int n = b.ReadUshort();
        for (var i = 0; i < n; i++)
        {
            g.pages.Add(b.ReadS() ?? string.Empty);
            g.values.Add(GearValue.Read(b, g.type));
        }

        if (b.ReadBool())
        {
            g.defaultValue = GearValue.Read(b, g.type);
        }

        return g;
    }
}

/// <summary>The value a gear gives its object on one page.</summary>
public struct GearValue
{
    /// <summary>
    /// The gear type decides which fields count: XY uses a and b, Size uses a to d, and Look uses
    /// a, b and both flags. The rest keep their default values.
    /// </summary>
    public float a;
    public float b;
    public float c;
    public float d;
    public bool flag1;
    public bool flag2;
    public Vector4 color;
    public string? text;

    internal static GearValue Read(ByteBuffer buf, int gearType)
    {
        var v = default(GearValue);
        switch (gearType)
        {
            // A display gear stores no value, so its entry in the stream is the page string alone.
            case GearBase.Display:
                break;
            case GearBase.XY:
                v.a = buf.ReadFloat();
                v.b = buf.ReadFloat();
                break;
            case GearBase.Size:
                v.a = buf.ReadFloat();
                v.b = buf.ReadFloat();
                v.c = buf.ReadFloat();
                v.d = buf.ReadFloat();
                break;
            case GearBase.Look:
                v.a = buf.ReadFloat();
                v.b = buf.ReadFloat();
                v.flag1 = buf.ReadBool();
                v.flag2 = buf.ReadBool();
                break;
            case GearBase.Color:
                v.color = buf.ReadColor();
                break;
            case GearBase.Text:
            case GearBase.Icon:
                v.text = buf.ReadS();
                break;
            default:
                // The size of an unknown value cannot be told, so skipping it would misalign the
                // rest of the record.
                throw new InvalidDataException($"Unknown gear type {gearType}.");
        }

        return v;
    }

    /// <summary>
    /// Mirrors Read field for field, and the two must change together: a Look value is two floats
    /// and then two bools in both. A type without a case, Display among them, writes nothing.
    /// </summary>
    internal readonly void Write(ByteBufferWriter w, int gearType)
    {
        switch (gearType)
        {
            case GearBase.XY:
                w.WriteFloat(a);
                w.WriteFloat(b);
                break;
            case GearBase.Size:
                w.WriteFloat(a);
                w.WriteFloat(b);
                w.WriteFloat(c);
                w.WriteFloat(d);
                break;
            case GearBase.Look:
                w.WriteFloat(a);
                w.WriteFloat(b);
                w.WriteBool(flag1);
                w.WriteBool(flag2);
                break;
            case GearBase.Color:
                w.WriteColor(color);
                break;
            case GearBase.Text:
            case GearBase.Icon:
                w.WriteS(text);
                break;
        }
    }
}
