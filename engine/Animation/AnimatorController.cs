namespace Engine;

/// <summary>
/// A data asset for an <see cref="Animator"/>: integer parameters and states that each play a clip while their
/// conditions hold. The first state in list order whose conditions all hold is chosen; a state without conditions is
/// the fallback used when no other state matches (none: the animator idles with its properties at rest).
/// </summary>
public sealed class AnimatorController
{
    public string Name { get; set; } = "";
    public List<AnimatorParameter> Parameters { get; set; } = new();
    public List<AnimatorState> States { get; set; } = new();
}

public sealed class AnimatorParameter
{
    public string Name { get; set; } = "";
    public int DefaultValue { get; set; }
}

public sealed class AnimatorState
{
    public string Name { get; set; } = "";

    /// <summary>The clip the state plays; null: the state holds the rest pose.</summary>
    public AnimationClip? Clip { get; set; }

    /// <summary>Playback speed multiplier.</summary>
    public float Speed { get; set; } = 1f;

    public List<AnimatorCondition> Conditions { get; set; } = new();
}

public enum AnimatorConditionMode
{
    Equals,
    NotEqual,
    Greater,
    Less,
}

/// <summary>A test of one integer parameter, for example <c>shake Equals 1</c>.</summary>
public sealed class AnimatorCondition
{
    public string Parameter { get; set; } = "";
    public AnimatorConditionMode Mode { get; set; } = AnimatorConditionMode.Equals;
    public int Value { get; set; }

    public bool Holds(int parameterValue) => Mode switch
    {
        AnimatorConditionMode.Equals => parameterValue == Value,
        AnimatorConditionMode.NotEqual => parameterValue != Value,
        AnimatorConditionMode.Greater => parameterValue > Value,
        AnimatorConditionMode.Less => parameterValue < Value,
        _ => false,
    };
}
