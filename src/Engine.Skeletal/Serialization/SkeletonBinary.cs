/*
 * Turns a SkeletonData into one flat byte array and back, with no tags or offsets between the
 * parts, so Write and Read must visit the same fields in the same order and widths. Regions and
 * bones come before the slots, and bones before the animations, because later parts refer to
 * earlier ones by position. The asset overload of Read puts a cache in front of the byte overload,
 * which does the parsing. While parsing, Count vets each list length and Index the references to
 * bones and regions, before they are used.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using Engine.Assets;

namespace Engine.Skeletal;

/// <summary>
/// The packed form of a skeleton that content carries (made by the content builder from the readable source):
/// "SKEL", a format number, then the skeleton's parts in order, strings as UTF-8 with their length. Reading checks
/// every count and index, so a damaged file is a <see cref="SkeletonDataException"/>, never a broken skeleton.
/// </summary>
public static class SkeletonBinary
{
    /// <summary>
    /// Read accepts exactly this number. A change to the layout or to the stored enum numbers that
    /// keeps it would let files packed earlier be misread instead of refused.
    /// </summary>
    public const int Format = 1;

    private static readonly byte[] s_magic = "SKEL"u8.ToArray();
    /// <summary>
    /// Keys are held weakly and compared by reference, so an entry lasts as long as its asset
    /// object and the cache does not keep the asset alive. Access goes through the lock in Read.
    /// </summary>
    private static readonly ConditionalWeakTable<TextAsset, SkeletonData> s_cache = [];

    /// <summary>
    /// Packs the skeleton in memory and returns a copy of the bytes. The writer's block closes
    /// before the copy is taken, so everything is flushed by then.
    /// </summary>
    public static byte[] Write(SkeletonData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        using var memory = new MemoryStream();
        using (var w = new BinaryWriter(memory, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(s_magic);
            w.Write(Format);
            w.Write(data.Name);
            w.Write(data.AtlasImage);
            w.Write(data.AtlasWidth);
            w.Write(data.AtlasHeight);

            w.Write(data.Regions.Count);
            foreach (var r in data.Regions)
            {
                w.Write(r.Name);
                w.Write(r.X);
                w.Write(r.Y);
                w.Write(r.Width);
                w.Write(r.Height);
            }

            w.Write(data.Bones.Count);
            foreach (var b in data.Bones)
            {
                w.Write(b.Name);
                // The parent is stored as its position, -1 for none. Read can link it only if the
                // parent was written earlier, so the order of data.Bones matters here.
                w.Write(b.Parent?.Index ?? -1);
                w.Write(b.Length);
                w.Write(b.X);
                w.Write(b.Y);
                w.Write(b.Rotation);
                w.Write(b.ScaleX);
                w.Write(b.ScaleY);
            }

            // Attachments store their region as a position in the list written above. The map
            // spares a search per attachment; a region that is not in data.Regions makes the
            // lookup below throw.
            var regionIndex = new Dictionary<AtlasRegion, int>();
            for (var i = 0; i < data.Regions.Count; i++)
            {
                regionIndex[data.Regions[i]] = i;
            }

            w.Write(data.Slots.Count);
            foreach (var s in data.Slots)
            {
                w.Write(s.Name);
                w.Write(s.Bone.Index);
                // A null string cannot be written, so a flag says whether a name follows. Read
                // takes the string only when the flag is true.
                w.Write(s.AttachmentName is not null);
                if (s.AttachmentName is { } attachment)
                {
                    w.Write(attachment);
                }

                Write(w, s.Color);
                // The count has to go out before the items, so the attachments are gathered into a
                // list first.
                var attachments = data.AttachmentsOf(s.Index).ToList();
                w.Write(attachments.Count);
                foreach (var a in attachments)
                {
                    w.Write(a.Name);
                    w.Write(regionIndex[a.Region]);
                    w.Write(a.X);
                    w.Write(a.Y);
                    w.Write(a.Rotation);
                    w.Write(a.ScaleX);
                    w.Write(a.ScaleY);
                    w.Write(a.Width);
                    w.Write(a.Height);
                }
            }

            w.Write(data.Animations.Count);
            foreach (var animation in data.Animations)
            {
                w.Write(animation.Name);
                w.Write(animation.Timelines.Count);
                foreach (var t in animation.Timelines)
                {
                    // Kinds and curves are stored as the enum's number in one byte, so renumbering
                    // either enum changes what existing files mean.
                    w.Write((byte)t.Kind);
                    w.Write(t.BoneIndex);
                    // One count serves all four arrays: X, Y and Curves need at least as many
                    // items as Times.
                    w.Write(t.Times.Length);
                    for (var k = 0; k < t.Times.Length; k++)
                    {
                        w.Write(t.Times[k]);
                        w.Write(t.X[k]);
                        w.Write(t.Y[k]);
                        w.Write((byte)t.Curves[k]);
                    }
                }
            }
        }

        return memory.ToArray();
    }

    /// <summary>The skeleton in a content asset, read once per asset and shared by every instance made from it.</summary>
    public static SkeletonData Read(TextAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        // The lock spans lookup, parse and add, so two threads asking for the same asset cannot
        // both parse it, and Add cannot meet a key that is already there. If parsing throws,
        // nothing is stored and the next call tries again.
        lock (s_cache)
        {
            if (!s_cache.TryGetValue(asset, out var data))
            {
                data = Read(asset.Bytes, asset.Name);
                s_cache.Add(asset, data);
            }

            return data;
        }
    }

    /// <summary>
    /// Parses without the cache, so each call builds a new SkeletonData. The source name is used
    /// only in error messages.
    /// </summary>
    public static SkeletonData Read(byte[] bytes, string source = "skeleton")
    {
        ArgumentNullException.ThrowIfNull(bytes);
        try
        {
            using var r = new BinaryReader(new MemoryStream(bytes, writable: false), Encoding.UTF8);
            // Eight bytes hold the four of the mark and the four of the format number. Testing the
            // length first reports an empty or tiny file as not a skeleton rather than as cut
            // short.
            if (bytes.Length < 8 || !r.ReadBytes(4).AsSpan().SequenceEqual(s_magic))
            {
                throw new SkeletonDataException($"'{source}' is not a packed skeleton (it does not start with \"SKEL\").");
            }

            var format = r.ReadInt32();
            if (format != Format)
            {
                throw new SkeletonDataException($"'{source}' is a packed skeleton of format {format}; this runtime reads format {Format}. Rebuild the content.");
            }

            // C# evaluates arguments and initializer members from left to right, and the reads
            // here and below rely on that: swapping two of them would swap the fields.
            var data = new SkeletonData(r.ReadString(), r.ReadString(), r.ReadInt32(), r.ReadInt32());
            var regionCount = Count(r, bytes, source, "regions");
            for (var i = 0; i < regionCount; i++)
            {
                data.AddRegion(r.ReadString(), r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadInt32());
            }

            var boneCount = Count(r, bytes, source, "bones");
            for (var i = 0; i < boneCount; i++)
            {
                var name = r.ReadString();
                var parent = r.ReadInt32();
                // Bone 0 must have -1, and bone 3 may have 0, 1 or 2. A parent is therefore
                // already in data.Bones when it is looked up, and cycles cannot form.
                if (parent < -1 || parent >= i || (parent == -1) != (i == 0))
                {
                    throw new SkeletonDataException($"'{source}': bone {i} ('{name}') has the parent {parent}; a parent comes before its children and only the first bone is the root.");
                }

                var b = data.AddBone(name, parent < 0 ? null : data.Bones[parent]);
                b.Length = r.ReadSingle();
                b.X = r.ReadSingle();
                b.Y = r.ReadSingle();
                b.Rotation = r.ReadSingle();
                b.ScaleX = r.ReadSingle();
                b.ScaleY = r.ReadSingle();
            }

            var slotCount = Count(r, bytes, source, "slots");
            for (var i = 0; i < slotCount; i++)
            {
                var name = r.ReadString();
                var slot = data.AddSlot(name, data.Bones[Index(r.ReadInt32(), data.Bones.Count, source, $"the bone of slot '{name}'")]);
                slot.AttachmentName = r.ReadBoolean() ? r.ReadString() : null;
                slot.Color = new Vector4(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
                var attachmentCount = Count(r, bytes, source, $"attachments of slot '{name}'");
                for (var k = 0; k < attachmentCount; k++)
                {
                    var attachmentName = r.ReadString();
                    var region = data.Regions[Index(r.ReadInt32(), data.Regions.Count, source, $"the region of attachment '{attachmentName}'")];
                    data.AddAttachment(slot, new RegionAttachment(attachmentName, region)
                    {
                        X = r.ReadSingle(),
                        Y = r.ReadSingle(),
                        Rotation = r.ReadSingle(),
                        ScaleX = r.ReadSingle(),
                        ScaleY = r.ReadSingle(),
                        Width = r.ReadSingle(),
                        Height = r.ReadSingle(),
                    });
                }
            }

            var animationCount = Count(r, bytes, source, "animations");
            for (var i = 0; i < animationCount; i++)
            {
                var name = r.ReadString();
                var timelines = new Timeline[Count(r, bytes, source, $"timelines of animation '{name}'")];
                for (var t = 0; t < timelines.Length; t++)
                {
                    var kind = r.ReadByte();
                    // A byte has no negative values, so one upper bound is enough. It treats Scale
                    // as the highest kind: one numbered above it is refused.
                    if (kind > (byte)TimelineKind.Scale)
                    {
                        throw new SkeletonDataException($"'{source}': a timeline of animation '{name}' has the unknown kind {kind}.");
                    }

                    var bone = Index(r.ReadInt32(), data.Bones.Count, source, $"the bone of a timeline of animation '{name}'");
                    var keys = Count(r, bytes, source, $"keys of animation '{name}'");
                    if (keys == 0)
                    {
                        throw new SkeletonDataException($"'{source}': a timeline of animation '{name}' has no keys.");
                    }

                    var times = new float[keys];
                    var x = new float[keys];
                    var y = new float[keys];
                    var curves = new CurveType[keys];
                    for (var k = 0; k < keys; k++)
                    {
                        times[k] = r.ReadSingle();
                        x[k] = r.ReadSingle();
                        y[k] = r.ReadSingle();
                        var curve = r.ReadByte();
                        // Casting a number to an enum is not checked by C#, so the range is tested
                        // before the cast.
                        curves[k] = curve <= (byte)CurveType.Stepped ? (CurveType)curve
                            : throw new SkeletonDataException($"'{source}': a key of animation '{name}' has the unknown curve {curve}.");
                        // Equal times pass. The negated >= also refuses NaN, which a plain < would
                        // let through because comparisons with NaN are false.
                        if (k > 0 && !(times[k] >= times[k - 1]))
                        {
                            throw new SkeletonDataException($"'{source}': the keys of a timeline of animation '{name}' are out of order.");
                        }
                    }

                    timelines[t] = new Timeline((TimelineKind)kind, bone, times, x, y, curves);
                }

                data.AddAnimation(new Animation(name, timelines));
            }

            // Leftover bytes mean the counts and the content disagree, even though each read
            // succeeded.
            if (r.BaseStream.Position != bytes.Length)
            {
                throw new SkeletonDataException($"'{source}' has {bytes.Length - r.BaseStream.Position} bytes after the skeleton.");
            }

            data.Validate();
            return data;
        }
        catch (EndOfStreamException e)
        {
            // EndOfStreamException is an IOException, so this handler has to come before the
            // general one to give its more exact message.
            throw new SkeletonDataException($"'{source}' ends in the middle of the skeleton; the file is cut short.", e);
        }
        catch (Exception e) when (e is IOException or FormatException or DecoderFallbackException)
        {
            // Reached, for example, when a string's length prefix is malformed, which BinaryReader
            // reports as a FormatException.
            throw new SkeletonDataException($"'{source}' is damaged: {e.Message}", e);
        }
    }

    /// <summary>
    /// Reads a list length; zero is allowed. With 100 bytes and the count ending at byte 44, 56 are
    /// left, so 56 passes and 57 is refused. Passing does not prove that the items fit, only that
    /// arrays sized by the count stay in proportion to the file; a shortfall shows up later as the
    /// end of the stream.
    /// </summary>
    private static int Count(BinaryReader r, byte[] bytes, string source, string what)
    {
        var n = r.ReadInt32();

        // Every item takes at least a byte, so a count beyond the bytes left is damage, not a reason to allocate.
        if (n < 0 || n > bytes.Length - r.BaseStream.Position)
        {
            throw new SkeletonDataException($"'{source}' gives {n} {what}, which cannot be right; the file is damaged.");
        }

        return n;
    }

    /// <summary>
    /// Returns the index unchanged if it lies in the list, so it can wrap a read in place: with 3
    /// bones, 0 to 2 pass. An empty list refuses every index.
    /// </summary>
    private static int Index(int index, int count, string source, string what) =>
        index >= 0 && index < count ? index : throw new SkeletonDataException($"'{source}': {what} is {index}, outside 0..{count - 1}; the file is damaged.");

    /// <summary>
    /// Four floats in the order in which Read passes them to the Vector4 constructor.
    /// </summary>
    private static void Write(BinaryWriter w, Vector4 v)
    {
        w.Write(v.X);
        w.Write(v.Y);
        w.Write(v.Z);
        w.Write(v.W);
    }
}
