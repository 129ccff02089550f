/*
 * Builds one row for each Ease value, stacked LaneHeight apart: a name, a thin track and a
 * coloured dot. Build places everything once, then hands the dot to Travel, which keeps it moving
 * through tween callbacks, so no per-frame code is needed here.
 */
using System.Numerics;
using Engine;

namespace Tarn.Desktop.Gallery;

/// <summary>One lane per easing: a dot travels along its track and back with that easing, forever.</summary>
internal static class TweensSection
{
    private const float LaneHeight = 21f;
    private const float TrackLeft = 112f;
    private const float TravelSeconds = 2f;

    public static void Build(GalleryBuilder g, Node body)
    {
        var width = body.SizeDelta.X;
        var eases = Enum.GetValues<Ease>();
        for (var i = 0; i < eases.Length; i++)
        {
            var ease = eases[i];
            var y = i * LaneHeight;
            var lane = GalleryBuilder.Box(body, ease.ToString(), 0, y, width, LaneHeight);
            GalleryBuilder.Text(lane, "Name", ease.ToString(), 0, 0, TrackLeft - 6, LaneHeight, 14);
            var track = lane.CreateChild("Track");
            track.AnchorMin = new Vector2(0, 0.5f);
            track.AnchorMax = new Vector2(1, 0.5f);
            track.Pivot = new Vector2(0, 0.5f);
            track.OffsetMin = new Vector2(TrackLeft, -1);
            track.OffsetMax = new Vector2(-4, 1);
            track.AddComponent<Image>().Color = new Color(1, 1, 1, 0.15f);
            // A distance, not a position: the 4 matches the track's right inset and the 14 is the
            // dot's width. With width 400 it is 270, so the dot runs from 112 to 382 and its right
            // edge stops at 396, where the track ends.
            var end = width - TrackLeft - 4 - 14;
            var dot = g.Picture(lane, "Dot", g.Sprites.CircleSprite, TrackLeft, 3.5f, 14, 14, Hue(i / (float)eases.Length));
            dot.RaycastTarget = false;
            Travel(dot.Node, ease, TrackLeft, TrackLeft + end);
        }
    }

    private static void Travel(Node dot, Ease ease, float from, float to)
    {
        dot.AnchoredPosition = new Vector2(from, dot.AnchoredPosition.Y);
        // Completion starts the next leg with the ends swapped, using the same ease.
        dot.TweenAnchoredPosition(new Vector2(to, dot.AnchoredPosition.Y), TravelSeconds).SetEase(ease).SetDelay(0.2f)
            .OnComplete(() => Travel(dot, ease, to, from));
    }

    private static Color Hue(float h)
    {
        // For h = 0 the clamped channels are 1, 0, 0, which the last line lifts to (1, 0.35,
        // 0.35), a light red.
        var r = Math.Clamp(MathF.Abs(h * 6 - 3) - 1, 0, 1);
        var g = Math.Clamp(2 - MathF.Abs(h * 6 - 2), 0, 1);
        var b = Math.Clamp(2 - MathF.Abs(h * 6 - 4), 0, 1);
        return new Color(0.35f + 0.65f * r, 0.35f + 0.65f * g, 0.35f + 0.65f * b);
    }
}
