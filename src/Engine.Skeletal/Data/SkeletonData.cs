namespace Engine.Skeletal;

/// <summary>
/// Everything one kind of skeleton shares: its bones and slots in the setup pose, the atlas regions and the
/// attachments that show them, and the animations. Made by <see cref="SkeletonJson"/> (the readable source) or
/// <see cref="SkeletonBinary"/> (the packed form in content); read-only once made, shared by every instance.
/// </summary>
public sealed class SkeletonData
{
    private readonly Dictionary<string, BoneData> _bones = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SlotData> _slots = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AtlasRegion> _regions = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Animation> _animations = new(StringComparer.Ordinal);
    private readonly List<BoneData> _boneList = [];
    private readonly List<SlotData> _slotList = [];
    private readonly List<AtlasRegion> _regionList = [];
    private readonly List<Animation> _animationList = [];
    private readonly List<Dictionary<string, RegionAttachment>> _attachments = [];

    internal SkeletonData(string name, string atlasImage, int atlasWidth, int atlasHeight)
    {
        Name = name;
        AtlasImage = atlasImage;
        AtlasWidth = atlasWidth;
        AtlasHeight = atlasHeight;
    }

    public string Name { get; }

    /// <summary>The atlas image's file name beside the skeleton.</summary>
    public string AtlasImage { get; }

    public int AtlasWidth { get; }

    public int AtlasHeight { get; }

    /// <summary>Parents before children; the first is the root.</summary>
    public IReadOnlyList<BoneData> Bones => _boneList;

    /// <summary>In drawing order of the setup pose, back first.</summary>
    public IReadOnlyList<SlotData> Slots => _slotList;

    public IReadOnlyList<AtlasRegion> Regions => _regionList;

    public IReadOnlyList<Animation> Animations => _animationList;

    public BoneData? FindBone(string name) => _bones.GetValueOrDefault(name);

    public SlotData? FindSlot(string name) => _slots.GetValueOrDefault(name);

    public AtlasRegion? FindRegion(string name) => _regions.GetValueOrDefault(name);

    public Animation? FindAnimation(string name) => _animations.GetValueOrDefault(name);

    /// <summary>The attachment named <paramref name="name"/> of slot <paramref name="slotIndex"/>, or none.</summary>
    public RegionAttachment? GetAttachment(int slotIndex, string name) => _attachments[slotIndex].GetValueOrDefault(name);

    /// <summary>Every attachment of slot <paramref name="slotIndex"/>.</summary>
    public IEnumerable<RegionAttachment> AttachmentsOf(int slotIndex) => _attachments[slotIndex].Values;

    internal BoneData AddBone(string name, BoneData? parent)
    {
        var bone = new BoneData(_boneList.Count, name, parent);
        if (!_bones.TryAdd(name, bone))
        {
            throw new SkeletonDataException($"Skeleton '{Name}': the bone '{name}' is given twice.");
        }

        _boneList.Add(bone);
        return bone;
    }

    internal SlotData AddSlot(string name, BoneData bone)
    {
        var slot = new SlotData(_slotList.Count, name, bone);
        if (!_slots.TryAdd(name, slot))
        {
            throw new SkeletonDataException($"Skeleton '{Name}': the slot '{name}' is given twice.");
        }

        _slotList.Add(slot);
        _attachments.Add(new Dictionary<string, RegionAttachment>(StringComparer.Ordinal));
        return slot;
    }

    internal AtlasRegion AddRegion(string name, int x, int y, int width, int height)
    {
        if (width <= 0 || height <= 0 || x < 0 || y < 0 || x + width > AtlasWidth || y + height > AtlasHeight)
        {
            throw new SkeletonDataException($"Skeleton '{Name}': the region '{name}' ({x}, {y}, {width} x {height}) does not lie inside the {AtlasWidth} x {AtlasHeight} atlas.");
        }

        var region = new AtlasRegion(name, x, y, width, height);
        if (!_regions.TryAdd(name, region))
        {
            throw new SkeletonDataException($"Skeleton '{Name}': the region '{name}' is given twice.");
        }

        _regionList.Add(region);
        return region;
    }

    internal void AddAttachment(SlotData slot, RegionAttachment attachment)
    {
        if (!_attachments[slot.Index].TryAdd(attachment.Name, attachment))
        {
            throw new SkeletonDataException($"Skeleton '{Name}': the slot '{slot.Name}' has the attachment '{attachment.Name}' twice.");
        }

        attachment.ComputeCorners();
    }

    internal void AddAnimation(Animation animation)
    {
        if (!_animations.TryAdd(animation.Name, animation))
        {
            throw new SkeletonDataException($"Skeleton '{Name}': the animation '{animation.Name}' is given twice.");
        }

        _animationList.Add(animation);
    }

    /// <summary>Checks what only the whole can tell: every slot's setup attachment exists.</summary>
    internal void Validate()
    {
        if (_boneList.Count == 0)
        {
            throw new SkeletonDataException($"Skeleton '{Name}' has no bones.");
        }

        foreach (var slot in _slotList)
        {
            if (slot.AttachmentName is { } attachment && GetAttachment(slot.Index, attachment) is null)
            {
                throw new SkeletonDataException($"Skeleton '{Name}': the slot '{slot.Name}' shows '{attachment}', which it has no attachment of.");
            }
        }
    }
}

/// <summary>Skeleton data that cannot be read: what is wrong and where.</summary>
public sealed class SkeletonDataException : Exception
{
    public SkeletonDataException(string message)
        : base(message)
    {
    }

    public SkeletonDataException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
