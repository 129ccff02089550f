using System.Numerics;

namespace Engine;

/// <summary>
/// Reads and writes the tweened property of a tween's target. Values travel as a Vector4 so one tween type serves
/// numbers, positions, scales and colours. Accessors are stateless singletons: a running tween allocates nothing.
/// </summary>
internal abstract class TweenAccessor
{
    public abstract Vector4 Read(TweenState tween);
    public abstract void Write(TweenState tween, Vector4 value);
}

/// <summary>A plain number through a getter (optional) and a setter.</summary>
internal sealed class FloatAccessor : TweenAccessor
{
    public static readonly FloatAccessor Instance = new();

    public override Vector4 Read(TweenState tween) => new(tween.FloatGetter?.Invoke() ?? tween.From.X, 0, 0, 0);

    public override void Write(TweenState tween, Vector4 value) => tween.FloatSetter!(value.X);
}
