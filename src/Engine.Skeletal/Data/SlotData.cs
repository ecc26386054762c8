using System.Numerics;

namespace Engine.Skeletal;

/// <summary>A place on a bone that shows one attachment at a time; slots draw in their order, first at the back.</summary>
public sealed class SlotData
{
    internal SlotData(int index, string name, BoneData bone)
    {
        Index = index;
        Name = name;
        Bone = bone;
    }

    public int Index { get; }

    public string Name { get; }

    public BoneData Bone { get; }

    /// <summary>The attachment shown in the setup pose, or none.</summary>
    public string? AttachmentName { get; internal set; }

    /// <summary>RGBA from 0 to 1, multiplied with the attachment's image.</summary>
    public Vector4 Color { get; internal set; } = Vector4.One;
}
