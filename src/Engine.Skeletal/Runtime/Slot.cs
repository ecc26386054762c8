using System.Numerics;

namespace Engine.Skeletal;

/// <summary>A slot of a skeleton instance: which attachment it shows now, and its colour.</summary>
public sealed class Slot
{
    internal Slot(SlotData data, Bone bone)
    {
        Data = data;
        Bone = bone;
    }

    public SlotData Data { get; }

    public Bone Bone { get; }

    /// <summary>The attachment shown, or none.</summary>
    public RegionAttachment? Attachment { get; set; }

    public Vector4 Color { get; set; }

    internal void SetToSetupPose(SkeletonData data)
    {
        Color = Data.Color;
        Attachment = Data.AttachmentName is { } name ? data.GetAttachment(Data.Index, name) : null;
    }
}
