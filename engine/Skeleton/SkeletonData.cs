namespace Engine;

/// <summary>
/// A 2D skeleton as a data asset: bones (each listed after its parent), slots that hang a sprite on a bone (drawn in
/// list order, first at the back) and named animations. Units are pixels, y up, angles in degrees counter-clockwise;
/// the root bone sits at the drawing node's pivot.
/// </summary>
public sealed class SkeletonData
{
    public string Name { get; set; } = "";
    public List<BoneData> Bones { get; set; } = new();
    public List<SlotData> Slots { get; set; } = new();
    public List<SkeletonAnimation> Animations { get; set; } = new();

    public SkeletonAnimation? FindAnimation(string? name)
    {
        if (name == null || Animations == null) return null;
        foreach (var a in Animations)
        {
            if (a?.Name == name) return a;
        }
        return null;
    }
}

/// <summary>A bone's setup pose relative to its parent.</summary>
public sealed class BoneData
{
    public string Name { get; set; } = "";

    /// <summary>Name of the parent bone (listed earlier); null for a root bone.</summary>
    public string? Parent { get; set; }

    public float X { get; set; }
    public float Y { get; set; }
    public float Rotation { get; set; }
    public float ScaleX { get; set; } = 1f;
    public float ScaleY { get; set; } = 1f;
}

/// <summary>A drawing slot: a sprite placed on a bone, with its own offset, size and colour.</summary>
public sealed class SlotData
{
    public string Name { get; set; } = "";
    public string Bone { get; set; } = "";

    /// <summary>The sprite, "AtlasPath:spriteName"; null for an empty slot. It is drawn with its pivot at the slot origin.</summary>
    public string? Attachment { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>Placement of the attachment in the bone's space.</summary>
    public float X { get; set; }
    public float Y { get; set; }
    public float Rotation { get; set; }
    public float ScaleX { get; set; } = 1f;
    public float ScaleY { get; set; } = 1f;

    /// <summary>Drawn size in pixels; 0 takes the sprite's own size.</summary>
    public float Width { get; set; }
    public float Height { get; set; }
}
