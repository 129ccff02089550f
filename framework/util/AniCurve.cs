using Engine;

namespace MapleKit;

/// <summary>Holds an animation curve set in a template for other code to read; no behaviour of its own.</summary>
public sealed class AniCurve : Component
{
    public AnimationCurve mCurve = new();
}
