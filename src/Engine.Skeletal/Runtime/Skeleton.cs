namespace Engine.Skeletal;

/// <summary>
/// One posed instance of a <see cref="SkeletonData"/>: bones with their local and world transforms and slots with
/// their attachments. Animations set the local poses; <see cref="UpdateWorldTransform"/> works out the world ones.
/// </summary>
public sealed class Skeleton
{
    private readonly Bone[] _bones;
    private readonly Slot[] _slots;

    public Skeleton(SkeletonData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Data = data;
        _bones = new Bone[data.Bones.Count];
        for (var i = 0; i < _bones.Length; i++)
        {
            var boneData = data.Bones[i];
            _bones[i] = new Bone(boneData, boneData.Parent is { } parent ? _bones[parent.Index] : null);
        }

        _slots = new Slot[data.Slots.Count];
        for (var i = 0; i < _slots.Length; i++)
        {
            _slots[i] = new Slot(data.Slots[i], _bones[data.Slots[i].Bone.Index]);
        }

        SetSlotsToSetupPose();
        UpdateWorldTransform();
    }

    public SkeletonData Data { get; }

    /// <summary>Parents before children.</summary>
    public IReadOnlyList<Bone> Bones => _bones;

    /// <summary>In drawing order, back first.</summary>
    public IReadOnlyList<Slot> Slots => _slots;

    /// <summary>Where the root bone's parent space sits in the skeleton's own space.</summary>
    public float X { get; set; }

    public float Y { get; set; }

    public Bone? FindBone(string name) => Data.FindBone(name) is { } bone ? _bones[bone.Index] : null;

    public Slot? FindSlot(string name) => Data.FindSlot(name) is { } slot ? _slots[slot.Index] : null;

    /// <summary>Shows <paramref name="attachmentName"/> (none: nothing) in slot <paramref name="slotName"/>.</summary>
    public void SetAttachment(string slotName, string? attachmentName)
    {
        var slot = FindSlot(slotName) ?? throw new ArgumentException($"Skeleton '{Data.Name}' has no slot '{slotName}'.", nameof(slotName));
        slot.Attachment = attachmentName is null ? null
            : Data.GetAttachment(slot.Data.Index, attachmentName)
                ?? throw new ArgumentException($"Slot '{slotName}' of skeleton '{Data.Name}' has no attachment '{attachmentName}'.", nameof(attachmentName));
    }

    public void SetToSetupPose()
    {
        SetBonesToSetupPose();
        SetSlotsToSetupPose();
    }

    public void SetBonesToSetupPose()
    {
        foreach (var bone in _bones)
        {
            bone.SetToSetupPose();
        }
    }

    public void SetSlotsToSetupPose()
    {
        foreach (var slot in _slots)
        {
            slot.SetToSetupPose(Data);
        }
    }

    /// <summary>Works out every bone's world transform from the local poses, parents first.</summary>
    public void UpdateWorldTransform()
    {
        foreach (var bone in _bones)
        {
            bone.UpdateWorldTransform(X, Y);
        }
    }
}
