/*
 * Decodes the transitions of a component into timed keys with their values. ComponentData passes
 * TransitionData.Read one slice per transition; it reads the header, then each key, and lets
 * TransitionValue.Read pick the value layout from the key's action type. An optional trailer then
 * marks keys as fractional. TransitionValue.Write produces the same layouts, so reader and writer
 * must be changed together.
 */
using System.Numerics;
using Toolkit.Utils;

namespace Toolkit;

internal sealed class TransitionData
{
    public string name = string.Empty;
    public bool autoPlay;
    public int autoPlayTimes = 1;
    public float autoPlayDelay;
    public readonly List<TransitionItemData> items = [];

    public static TransitionData Read(ByteBuffer b)
    {
        var t = new TransitionData
        {
            name = b.ReadS() ?? string.Empty,
            autoPlay = b.ReadBool(),
            autoPlayTimes = b.ReadInt(),
            autoPlayDelay = b.ReadFloat(),
        };
        int n = b.ReadUshort();
        for (var i = 0; i < n; i++)
        {
            // The keys have no length prefix, and these initializers run in the order written, so
            // each one must consume exactly its stored bytes for the next key to start in the
            // right place.
            var item = new TransitionItemData
            {
                time = b.ReadFloat(),
                targetId = b.ReadS(),
                type = (TransitionActionType)b.ReadByte(),
                label = b.ReadS(),
                tween = b.ReadBool(),
            };
            // The flag decides the layout: a tweened key stores timing, an end label and two
            // values, a plain key just one. For a plain key, duration, repeat and end keep their
            // defaults.
            if (item.tween)
            {
                item.duration = b.ReadFloat();
                item.ease = (Tweening.Ease)b.ReadByte();
                item.repeat = b.ReadInt();
                item.yoyo = b.ReadBool();
                item.endLabel = b.ReadS();
                // Both values use the layout of item.type, which is why the type has to be read
                // before them.
                item.start = TransitionValue.Read(b, item.type);
                item.end = TransitionValue.Read(b, item.type);
            }
            else
            {
                item.start = TransitionValue.Read(b, item.type);
            }

            t.items.Add(item);
        }

        // Optional trailer: per item, whether its position values are fractions of the parent's size.
        if (b.BytesLeft >= 2)
        {
            int flags = b.ReadUshort();
            // Stops at the smaller of the two counts. With 3 items and a stored count of 2, the
            // third keeps percent false; with a count of 5, only three flags are read.
            for (var i = 0; i < flags && i < t.items.Count; i++)
            {
                t.items[i].percent = b.ReadBool();
            }
        }

        return t;
    }
}

internal sealed class TransitionItemData
{
    public float time;
    public string? targetId;
    public TransitionActionType type;
    public string? label;
    public bool tween;
    public float duration;
    public Tweening.Ease ease;
    public int repeat;
    public bool yoyo;
    public string? endLabel;
    public TransitionValue start;
    public TransitionValue end;

    /// <summary>A position key whose values are fractions of the target's parent width and height.</summary>
    public bool percent;
}

/// <summary>A value of a transition key: which parts are used depends on the action.</summary>
public struct TransitionValue
{
    /// <summary>
    /// Holds the first number of a pair, or the only number for Alpha and Rotation.
    /// </summary>
    public float a;
    public float b;
    /// <summary>
    /// Filled only for XY, Size, Scale and Pivot, where each half of the pair has its own flag. For
    /// Alpha, Rotation and Shake it stays false although a holds a value.
    /// </summary>
    public bool aSet;
    public bool bSet;
    public Vector4 color;
    public bool flag;
    /// <summary>
    /// Used by two actions: Animation stores it after its flag, Transition after its text.
    /// </summary>
    public int frame;
    public string? text;

    internal static TransitionValue Read(ByteBuffer buf, TransitionActionType type)
    {
        var v = default(TransitionValue);
        switch (type)
        {
            case TransitionActionType.XY:
            case TransitionActionType.Size:
            case TransitionActionType.Scale:
            case TransitionActionType.Pivot:
                // Each flag comes directly before its float, and the float is stored even when the
                // flag is false, so a pair takes the same space either way.
                v.aSet = buf.ReadBool();
                v.a = buf.ReadFloat();
                v.bSet = buf.ReadBool();
                v.b = buf.ReadFloat();
                break;
            case TransitionActionType.Alpha:
            case TransitionActionType.Rotation:
                v.a = buf.ReadFloat();
                break;
            case TransitionActionType.Color:
                v.color = buf.ReadColor();
                break;
            case TransitionActionType.Visible:
                v.flag = buf.ReadBool();
                break;
            case TransitionActionType.Animation:
                v.flag = buf.ReadBool();
                v.frame = buf.ReadInt();
                break;
            case TransitionActionType.Transition:
                v.text = buf.ReadS();
                v.frame = buf.ReadInt();
                break;
            case TransitionActionType.Shake:
                v.a = buf.ReadFloat();
                v.b = buf.ReadFloat();
                break;
            case TransitionActionType.Text:
            case TransitionActionType.Icon:
                v.text = buf.ReadS();
                break;
            default:
                // Without a known layout the following keys could not be located, so reading stops
                // here. ComponentData.Read adds the component's name to the message.
                throw new InvalidDataException($"Unknown transition action {type}.");
        }

        return v;
    }

    /// <summary>
    /// Must keep the field order of Read, including the float after a false flag. An action without
    /// a case writes nothing here, whereas Read throws for it.
    /// </summary>
    internal readonly void Write(ByteBufferWriter w, TransitionActionType type)
    {
        switch (type)
        {
            case TransitionActionType.XY:
            case TransitionActionType.Size:
            case TransitionActionType.Scale:
            case TransitionActionType.Pivot:
                w.WriteBool(aSet);
                w.WriteFloat(a);
                w.WriteBool(bSet);
                w.WriteFloat(b);
                break;
            case TransitionActionType.Alpha:
            case TransitionActionType.Rotation:
                w.WriteFloat(a);
                break;
            case TransitionActionType.Color:
                w.WriteColor(color);
                break;
            case TransitionActionType.Visible:
                w.WriteBool(flag);
                break;
            case TransitionActionType.Animation:
                w.WriteBool(flag);
                w.WriteInt(frame);
                break;
            case TransitionActionType.Transition:
                w.WriteS(text);
                w.WriteInt(frame);
                break;
            case TransitionActionType.Shake:
                w.WriteFloat(a);
                w.WriteFloat(b);
                break;
            case TransitionActionType.Text:
            case TransitionActionType.Icon:
                w.WriteS(text);
                break;
        }
    }
}
