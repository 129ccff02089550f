/*
 * Tweens UI widget properties by pairing each extension method with a private accessor that reads
 * and writes one property. The end value is packed into a Vector4, a single number in X or a
 * colour across all four parts, and the widget becomes the tween's target, so its destruction ends
 * the tween. The manager calls Read once, when any delay has run out, then Write with each eased
 * value. Both cast Target back, so it must keep holding the widget type the accessor expects.
 */
using System.Numerics;

namespace Engine;

/// <summary>Tweens of UI widgets: an image's fill, a canvas group's alpha and a graphic's colour.</summary>
public static class UiTweens
{
    public static Tween TweenFill(this Image image, float to, float duration) =>
        Tween.Create(FillAccessor.Instance, image, new Vector4(to, 0, 0, 0), duration);

    public static Tween TweenAlpha(this CanvasGroup group, float to, float duration) =>
        Tween.Create(GroupAlphaAccessor.Instance, group, new Vector4(to, 0, 0, 0), duration);

    public static Tween TweenColor(this Graphic graphic, Color to, float duration) =>
        Tween.Create(ColorAccessor.Instance, graphic, new Vector4(to.R, to.G, to.B, to.A), duration);

    /// <summary>Fades only the graphic's alpha, keeping its colour.</summary>
    public static Tween TweenAlpha(this Graphic graphic, float to, float duration) =>
        Tween.Create(GraphicAlphaAccessor.Instance, graphic, new Vector4(to, 0, 0, 0), duration);

    private sealed class FillAccessor : TweenAccessor
    {
        public static readonly FillAccessor Instance = new();
        public override Vector4 Read(TweenState s) => new(((Image)s.Target!).FillAmount, 0, 0, 0);
        /// <summary>
        /// The FillAmount setter clamps to 0..1, so an ease that overshoots, say to 1.1, shows as a
        /// full image until it returns.
        /// </summary>
        public override void Write(TweenState s, Vector4 v) => ((Image)s.Target!).FillAmount = v.X;
    }

    private sealed class GroupAlphaAccessor : TweenAccessor
    {
        public static readonly GroupAlphaAccessor Instance = new();
        public override Vector4 Read(TweenState s) => new(((CanvasGroup)s.Target!).Alpha, 0, 0, 0);
        public override void Write(TweenState s, Vector4 v) => ((CanvasGroup)s.Target!).Alpha = v.X;
    }

    private sealed class ColorAccessor : TweenAccessor
    {
        public static readonly ColorAccessor Instance = new();

        public override Vector4 Read(TweenState s)
        {
            var c = ((Graphic)s.Target!).Color;
            return new Vector4(c.R, c.G, c.B, c.A);
        }

        public override void Write(TweenState s, Vector4 v) => ((Graphic)s.Target!).Color = new Color(v.X, v.Y, v.Z, v.W);
    }

    private sealed class GraphicAlphaAccessor : TweenAccessor
    {
        public static readonly GraphicAlphaAccessor Instance = new();
        public override Vector4 Read(TweenState s) => new(((Graphic)s.Target!).Color.A, 0, 0, 0);

        public override void Write(TweenState s, Vector4 v)
        {
            var g = (Graphic)s.Target!;
            // Takes the colour as it is now and replaces only A, so red, green and blue set by
            // other code during the fade survive.
            g.Color = g.Color with { A = v.X };
        }
    }
}
