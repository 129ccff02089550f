using System.Numerics;

namespace Engine.Bench;

/// <summary>Keeps its node sliding between two points with chained tweens; the restart delegate is made once, so looping allocates nothing.</summary>
internal sealed class Shuttle : Component
{
    private Action? _next;
    private Vector2 _a;
    private Vector2 _b;
    private bool _towardsB;

    public float Period { get; set; } = 1f;

    public void Run(Vector2 a, Vector2 b)
    {
        _a = a;
        _b = b;
        _next ??= Leg;
        Node.AnchoredPosition = a;
        _towardsB = true;
        Leg();
    }

    private void Leg()
    {
        var target = _towardsB ? _b : _a;
        _towardsB = !_towardsB;
        Node.TweenAnchoredPosition(target, Period).SetEase(Ease.InOutQuad).OnComplete(_next!);
    }
}
