namespace Rook.Engine;

/// <summary>A bone of the setup pose: its parent (an earlier bone, or none for the root) and its transform relative to it.</summary>
public sealed class BoneData(int index, string name, BoneData? parent)
{
    public int Index { get; } = index;
    public string Name { get; } = name;
    public BoneData? Parent { get; } = parent;
    public float X { get; init; }
    public float Y { get; init; }

    /// <summary>Degrees, counter-clockwise.</summary>
    public float Rotation { get; init; }

    public float ScaleX { get; init; } = 1;
    public float ScaleY { get; init; } = 1;
    public float Length { get; init; }
}

/// <summary>A place for one attachment on a bone; slots draw in the skeleton's draw order.</summary>
public sealed class SlotData(int index, string name, BoneData bone)
{
    public int Index { get; } = index;
    public string Name { get; } = name;
    public BoneData Bone { get; } = bone;
    public Color Color { get; init; } = Color.White;

    /// <summary>The attachment shown in the setup pose, or none.</summary>
    public string? Attachment { get; init; }
}

/// <summary>
/// A picture of the atlas placed on a slot's bone: centred at (x, y) in the bone's space, turned and
/// scaled, <see cref="Width"/> by <see cref="Height"/> skeleton units.
/// </summary>
public sealed class RegionAttachment(string name, AtlasRegion region)
{
    public string Name { get; } = name;
    public AtlasRegion Region { get; } = region;
    public float X { get; init; }
    public float Y { get; init; }
    public float Rotation { get; init; }
    public float ScaleX { get; init; } = 1;
    public float ScaleY { get; init; } = 1;
    public float Width { get; init; }
    public float Height { get; init; }
    public Color Color { get; init; } = Color.White;

    /// <summary>The corners in the bone's space: bottom-left, top-left, top-right, bottom-right.</summary>
    internal void LocalCorners(Span<System.Numerics.Vector2> corners)
    {
        var cos = MathF.Cos(Rotation * MathF.PI / 180);
        var sin = MathF.Sin(Rotation * MathF.PI / 180);
        var hw = Width / 2 * ScaleX;
        var hh = Height / 2 * ScaleY;
        ReadOnlySpan<(float, float)> signs = [(-1, -1), (-1, 1), (1, 1), (1, -1)];
        for (var i = 0; i < 4; i++)
        {
            var (sx, sy) = signs[i];
            var x = sx * hw;
            var y = sy * hh;
            corners[i] = new System.Numerics.Vector2(X + x * cos - y * sin, Y + x * sin + y * cos);
        }
    }
}

/// <summary>A named set of attachments by slot and attachment name; a skeleton looks in its skin first, then in the default skin.</summary>
public sealed class Skin(string name)
{
    private readonly Dictionary<(int Slot, string Name), RegionAttachment> _attachments = [];

    public string Name { get; } = name;

    public int Count => _attachments.Count;

    public void Add(int slot, RegionAttachment attachment) => _attachments[(slot, attachment.Name)] = attachment;

    public RegionAttachment? Find(int slot, string name) => _attachments.GetValueOrDefault((slot, name));
}

/// <summary>An event a skeleton's animations can fire, with its default values.</summary>
public sealed class SkeletonEventData(string name)
{
    public string Name { get; } = name;
    public int Int { get; init; }
    public float Float { get; init; }
    public string? String { get; init; }
}

/// <summary>One firing of an event, with the values of its key.</summary>
public sealed class SkeletonEvent(SkeletonEventData data, float time)
{
    public SkeletonEventData Data { get; } = data;

    /// <summary>The animation time it is keyed at.</summary>
    public float Time { get; } = time;

    public int Int { get; init; }
    public float Float { get; init; }
    public string? String { get; init; }

    public override string ToString() => Data.Name;
}

/// <summary>A rectangle of an atlas picture, in pixels from the picture's top-left.</summary>
public sealed class AtlasRegion(string name, Texture texture, Rect rect)
{
    public string Name { get; } = name;
    public Texture Texture { get; } = texture;
    public Rect Rect { get; } = rect;

    /// <summary>uMin, vMin (top edge), uMax, vMax (bottom edge).</summary>
    public System.Numerics.Vector4 Uv => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.XMax / Texture.Width, Rect.YMax / Texture.Height);
}

/// <summary>
/// A skeleton as its file describes it: bones in parent-first order, slots in the setup draw order, skins,
/// events and animations. Shared by every skeleton made from it; never changed.
/// </summary>
public sealed class SkeletonData
{
    internal SkeletonData(string name, BoneData[] bones, SlotData[] slots, Skin defaultSkin, Skin[] skins, SkeletonEventData[] events, SkeletalAnimation[] animations, Texture texture)
    {
        Name = name;
        Bones = bones;
        Slots = slots;
        DefaultSkin = defaultSkin;
        Skins = skins;
        Events = events;
        Animations = animations;
        Texture = texture;
    }

    public string Name { get; }
    public IReadOnlyList<BoneData> Bones { get; }
    public IReadOnlyList<SlotData> Slots { get; }
    public Skin DefaultSkin { get; }
    public IReadOnlyList<Skin> Skins { get; }
    public IReadOnlyList<SkeletonEventData> Events { get; }
    public IReadOnlyList<SkeletalAnimation> Animations { get; }

    /// <summary>The atlas picture every region lies on.</summary>
    public Texture Texture { get; }

    public BoneData? FindBone(string name) => Bones.FirstOrDefault(b => b.Name == name);

    public SlotData? FindSlot(string name) => Slots.FirstOrDefault(s => s.Name == name);

    public Skin? FindSkin(string name) => name == DefaultSkin.Name ? DefaultSkin : Skins.FirstOrDefault(s => s.Name == name);

    public SkeletalAnimation? FindAnimation(string name)
    {
        foreach (var a in Animations) if (a.Name == name) return a;
        return null;
    }
}
