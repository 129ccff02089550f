using System.Numerics;

namespace Tarn;

/// <summary>The pager's axis: horizontal pages lie along x, vertical ones along y; copies the reverse flag and the item size.</summary>
internal abstract class ViewPagerAxis(bool reverse, Vector2 itemSize)
{
    public bool Reverse { get; } = reverse;
    public Vector2 ItemSize { get; } = itemSize;

    /// <summary>The content offset when the running drag started.</summary>
    public float downOffset;

    public abstract float GetSize();

    /// <summary>The coordinate of <paramref name="v"/> along the axis.</summary>
    public abstract float Along(Vector2 v);

    /// <summary><paramref name="v"/> with its coordinate along the axis replaced.</summary>
    public abstract Vector2 With(Vector2 v, float along);

    public static ViewPagerAxis For(ViewPagerDirection direction, bool reverse, Vector2 itemSize) =>
        direction == ViewPagerDirection.Vertical ? new Vertical(reverse, itemSize) : new Horizontal(reverse, itemSize);

    private sealed class Horizontal(bool reverse, Vector2 itemSize) : ViewPagerAxis(reverse, itemSize)
    {
        public override float GetSize() => ItemSize.X;
        public override float Along(Vector2 v) => v.X;
        public override Vector2 With(Vector2 v, float along) => new(along, v.Y);
    }

    private sealed class Vertical(bool reverse, Vector2 itemSize) : ViewPagerAxis(reverse, itemSize)
    {
        public override float GetSize() => ItemSize.Y;
        public override float Along(Vector2 v) => v.Y;
        public override Vector2 With(Vector2 v, float along) => new(v.X, along);
    }
}
