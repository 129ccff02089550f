namespace Engine;

/// <summary>
/// A data asset of keyframed node properties. Each curve drives one property of the node at <see cref="ClipCurve.Path"/>
/// (relative to the node that plays the clip; empty for that node itself).
/// </summary>
public sealed class AnimationClip
{
    public string Name { get; set; } = "";

    /// <summary>Length in seconds; 0 means "until the last key of any curve".</summary>
    public float Length { get; set; }

    public bool Loop { get; set; }

    public List<ClipCurve> Curves { get; set; } = new();

    /// <summary>The playing length: <see cref="Length"/>, or the last key time when it is not set.</summary>
    public float Duration
    {
        get
        {
            if (Length > 0f) return Length;
            var end = 0f;
            foreach (var c in Curves ?? []) end = Math.Max(end, c?.Curve?.EndTime ?? 0f);
            return end;
        }
    }
}

/// <summary>One animated property of a clip.</summary>
public sealed class ClipCurve
{
    public ClipCurve() { }

    public ClipCurve(string path, ClipProperty property, AnimationCurve curve)
    {
        Path = path;
        Property = property;
        Curve = curve;
    }

    /// <summary>"/"-separated child names from the playing node; empty for the node itself.</summary>
    public string Path { get; set; } = "";

    public ClipProperty Property { get; set; }

    public AnimationCurve Curve { get; set; } = new();
}
