namespace Engine;

/// <summary>
/// A key of an <see cref="AnimationCurve"/>: a value at a time and the slopes (value per second) arriving and leaving.
/// An infinite tangent holds the previous value until the next key (a step).
/// </summary>
public struct Keyframe
{
    public Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f)
    {
        Time = time;
        Value = value;
        InTangent = inTangent;
        OutTangent = outTangent;
    }

    public float Time { get; set; }
    public float Value { get; set; }
    public float InTangent { get; set; }
    public float OutTangent { get; set; }
}
