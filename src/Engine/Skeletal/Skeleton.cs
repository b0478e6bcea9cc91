using System.Numerics;

namespace Rook.Engine;

/// <summary>
/// A bone of a posed skeleton: its local transform (position, rotation in degrees, scale) and its world
/// transform in skeleton space, <c>world = (A B; C D)·local + (WorldX, WorldY)</c>, made by
/// <see cref="Skeleton.UpdateWorldTransform"/>.
/// </summary>
public sealed class Bone
{
    internal Bone(BoneData data, Bone? parent)
    {
        Data = data;
        Parent = parent;
        SetToSetupPose();
    }

    public BoneData Data { get; }
    public Bone? Parent { get; }
    public float X { get; set; }
    public float Y { get; set; }
    public float Rotation { get; set; }
    public float ScaleX { get; set; }
    public float ScaleY { get; set; }

    public float A { get; private set; }
    public float B { get; private set; }
    public float C { get; private set; }
    public float D { get; private set; }
    public float WorldX { get; private set; }
    public float WorldY { get; private set; }

    /// <summary>The world rotation of the bone's x axis, degrees.</summary>
    public float WorldRotation => MathF.Atan2(C, A) * 180 / MathF.PI;

    public void SetToSetupPose()
    {
        X = Data.X;
        Y = Data.Y;
        Rotation = Data.Rotation;
        ScaleX = Data.ScaleX;
        ScaleY = Data.ScaleY;
    }

    /// <summary>A point of the bone's space in skeleton space.</summary>
    public Vector2 LocalToWorld(Vector2 local) => new(A * local.X + B * local.Y + WorldX, C * local.X + D * local.Y + WorldY);

    internal void UpdateWorld(float rootX, float rootY, float flipX, float flipY)
    {
        var r = Rotation * MathF.PI / 180;
        var cos = MathF.Cos(r);
        var sin = MathF.Sin(r);
        var la = cos * ScaleX;
        var lb = -sin * ScaleY;
        var lc = sin * ScaleX;
        var ld = cos * ScaleY;
        if (Parent is not { } p)
        {
            A = la * flipX;
            B = lb * flipX;
            C = lc * flipY;
            D = ld * flipY;
            WorldX = X * flipX + rootX;
            WorldY = Y * flipY + rootY;
            return;
        }
        WorldX = p.A * X + p.B * Y + p.WorldX;
        WorldY = p.C * X + p.D * Y + p.WorldY;
        A = p.A * la + p.B * lc;
        B = p.A * lb + p.B * ld;
        C = p.C * la + p.D * lc;
        D = p.C * lb + p.D * ld;
    }

    public override string ToString() => Data.Name;
}

/// <summary>A slot of a posed skeleton: the attachment it shows now and its tint.</summary>
public sealed class Slot
{
    internal Slot(SlotData data, Bone bone)
    {
        Data = data;
        Bone = bone;
        Color = data.Color;
    }

    public SlotData Data { get; }
    public Bone Bone { get; }
    public Color Color { get; set; }
    public RegionAttachment? Attachment { get; internal set; }

    public override string ToString() => Data.Name;
}

/// <summary>
/// One posed instance of a <see cref="SkeletonData"/>: bones, slots, the draw order and a skin. Animations
/// pose it (see <see cref="SkeletonState"/>); <see cref="UpdateWorldTransform"/> then works out where every
/// bone lies in skeleton space, parents first.
/// </summary>
public sealed class Skeleton
{
    private readonly Bone[] _bones;
    private readonly Slot[] _slots;
    private readonly Slot[] _drawOrder;

    public Skeleton(SkeletonData data)
    {
        Data = data;
        var bones = new Bone[data.Bones.Count];
        for (var i = 0; i < bones.Length; i++)
        {
            var b = data.Bones[i];
            bones[i] = new Bone(b, b.Parent == null ? null : bones[b.Parent.Index]);
        }
        _bones = bones;
        var slots = new Slot[data.Slots.Count];
        for (var i = 0; i < slots.Length; i++) slots[i] = new Slot(data.Slots[i], bones[data.Slots[i].Bone.Index]);
        _slots = slots;
        _drawOrder = (Slot[])slots.Clone();
        SetToSetupPose();
    }

    public SkeletonData Data { get; }
    public IReadOnlyList<Bone> Bones => _bones;
    public IReadOnlyList<Slot> Slots => _slots;

    /// <summary>Slots in the order they draw, first at the back.</summary>
    public IReadOnlyList<Slot> DrawOrder => _drawOrder;

    internal Bone[] BoneArray => _bones;

    internal Slot[] SlotArray => _slots;

    internal Slot[] DrawOrderArray => _drawOrder;

    public Skin? Skin { get; private set; }

    /// <summary>Skeleton-space position of the root.</summary>
    public float X { get; set; }
    public float Y { get; set; }

    /// <summary>Mirrors the whole skeleton left to right.</summary>
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    public Bone? FindBone(string name)
    {
        foreach (var b in _bones) if (b.Data.Name == name) return b;
        return null;
    }

    public Slot? FindSlot(string name)
    {
        foreach (var s in _slots) if (s.Data.Name == name) return s;
        return null;
    }

    /// <summary>Changes the skin; slots showing an attachment of the old skin show the new skin's one of that name.</summary>
    public void SetSkin(string? name)
    {
        var skin = name == null ? null : Data.FindSkin(name) ?? throw new ArgumentException($"Skeleton \"{Data.Name}\" has no skin \"{name}\"", nameof(name));
        Skin = skin;
        foreach (var slot in _slots)
        {
            if (slot.Attachment is { } shown) slot.Attachment = Attachment(slot.Data.Index, shown.Name);
        }
    }

    /// <summary>The attachment of that name for the slot, from the skin, else the default skin.</summary>
    public RegionAttachment? Attachment(int slot, string name) => Skin?.Find(slot, name) ?? Data.DefaultSkin.Find(slot, name);

    /// <summary>Shows the named attachment (none for null) on a slot.</summary>
    public void SetAttachment(int slot, string? name) => _slots[slot].Attachment = name == null ? null : Attachment(slot, name);

    public void SetAttachment(string slot, string? name) => SetAttachment((FindSlot(slot) ?? throw new ArgumentException($"Skeleton \"{Data.Name}\" has no slot \"{slot}\"", nameof(slot))).Data.Index, name);

    internal void SetDrawOrder(int[] order)
    {
        for (var i = 0; i < _drawOrder.Length; i++) _drawOrder[i] = _slots[order[i]];
    }

    public void SetToSetupPose()
    {
        SetBonesToSetupPose();
        SetSlotsToSetupPose();
    }

    public void SetBonesToSetupPose()
    {
        foreach (var b in _bones) b.SetToSetupPose();
    }

    public void SetSlotsToSetupPose()
    {
        for (var i = 0; i < _slots.Length; i++)
        {
            var slot = _slots[i];
            _drawOrder[i] = slot;
            slot.Color = slot.Data.Color;
            slot.Attachment = slot.Data.Attachment == null ? null : Attachment(i, slot.Data.Attachment);
        }
    }

    /// <summary>Works out every bone's world transform from the local ones (parents come before children).</summary>
    public void UpdateWorldTransform()
    {
        var fx = FlipX ? -1f : 1f;
        var fy = FlipY ? -1f : 1f;
        foreach (var b in _bones) b.UpdateWorld(X, Y, fx, fy);
    }
}
