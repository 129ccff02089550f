/*
 * Paints the battlefield background in layers, each covering parts of the one before: grass, lawn,
 * tufts, lanes, plants, trees and last the end line. Build owns one seeded random generator and
 * hands it to the steps that scatter things, so their order decides the picture as much as their
 * code does. At turns the two spans stored for a lane into its edge at any row, and the lanes and
 * the plants beside them both rely on it. Changing Lanes therefore moves the sand and the plants
 * together, but not the trees, whose places are fixed numbers.
 */
using SkiaSharp;

namespace ArtGen;

/// <summary>
/// The battlefield "Battle/bg", 720 x 1280: monsters come out of the forest at the top and walk down three sandy
/// lanes that widen towards the red-and-white end line; below it lies the mown lawn where the stakes stand.
/// Lane edges are straight lines between their spans at the spawn row and at the end line (see README).
/// </summary>
public static class BattlefieldArt
{
    public const int Width = 720;
    public const int Height = 1280;

    /// <summary>Texture row (from the top) where monsters appear, and the end line's row.</summary>
    public const float SpawnRow = 100;
    /// <summary>
    /// Divides the picture: grass and lanes above, lawn below, with the striped band centred on
    /// this row.
    /// </summary>
    public const float EndRow = 660;

    /// <summary>Each lane's [left, right] at the spawn row and at the end line, left to right on screen.</summary>
    public static readonly (float Left, float Right, float EndLeft, float EndRight)[] Lanes =
    [
        (60, 220, 110, 243),
        (280, 440, 293, 427),
        (500, 660, 477, 610),
    ];

    /// <summary>
    /// The sand starts 60 rows above the spawn row, so At extends the edges upwards there: for the
    /// first lane's left edge, 60 + 50 * (-60 / 560) is about 54.6.
    /// </summary>
    private const float LaneTop = 40;

    public static SKBitmap Build(IconSet icons, Credits credits)
    {
        credits.Use("Battle/bg", "evergreen-tree", "deciduous-tree", "blossom", "tulip", "herb", "rock", "sunflower", "four-leaf-clover");
        // The fixed seed makes each build give the same picture. Tufts, lanes and plants draw from
        // it in turn, so one more call in an early step shifts everything scattered after it.
        var random = new Random(20261222);
        return Art.Draw(Width, Height, c =>
        {
            using var grass = Art.Vertical(new SKRect(0, 0, Width, EndRow), new SKColor(112, 196, 84), new SKColor(128, 208, 92));
            c.DrawRect(0, 0, Width, EndRow, grass);
            Lawn(c);
            Tufts(c, random, 0, EndRow);
            foreach (var lane in Lanes) Lane(c, random, lane);
            Decorations(c, icons, random);
            Forest(c, icons);
            EndLine(c);
        });
    }

    /// <summary>
    /// Follows the straight line through the values at the spawn and end rows, without clamping.
    /// For an edge going from 60 to 110, row 380 is halfway and gives 85.
    /// </summary>
    private static float At(float top, float bottom, float row) => top + (bottom - top) * (row - SpawnRow) / (EndRow - SpawnRow);

    private static void Lane(SKCanvas c, Random random, (float Left, float Right, float EndLeft, float EndRight) lane)
    {
        var b = new SKPathBuilder();
        float tl = At(lane.Left, lane.EndLeft, LaneTop), tr = At(lane.Right, lane.EndRight, LaneTop);
        b.MoveTo(tl, LaneTop + 20);
        // Rounds off the lane's top: the corners lie at row 60 and the control point at row 24, so
        // the curve peaks at row 42.
        b.QuadTo((tl + tr) / 2, LaneTop - 16, tr, LaneTop + 20);
        // The sand runs 4 px past the end line, where the band drawn later hides its lower edge.
        b.LineTo(lane.EndRight, EndRow + 4);
        b.LineTo(lane.EndLeft, EndRow + 4);
        b.Close();
        using var path = b.Detach();
        using var sand = Art.Vertical(new SKRect(0, LaneTop, Width, EndRow), new SKColor(226, 198, 140), new SKColor(244, 222, 170));
        c.DrawPath(path, sand);
        using var edge = Art.Stroke(new SKColor(196, 160, 98), 5);
        c.DrawPath(path, edge);

        c.Save();
        // Keeps ruts and pebbles on the sand. The clip stays on the canvas until Restore, without
        // which the next lane would be cut to this one.
        c.ClipPath(path, SKClipOperation.Intersect, true);
        using var rut = Art.Stroke(new SKColor(214, 182, 122, 160), 3);
        foreach (var f in new[] { 0.3f, 0.7f })
        {
            // Each rut keeps the same share of the lane's width at both ends, 30% or 70%, so it
            // narrows with the lane.
            c.DrawLine(At(lane.Left, lane.EndLeft, LaneTop) * (1 - f) + At(lane.Right, lane.EndRight, LaneTop) * f, LaneTop,
                lane.EndLeft * (1 - f) + lane.EndRight * f, EndRow, rut);
        }
        for (var i = 0; i < 26; i++)
        {
            // Pebbles fall on rows 80 to 660 and at least 10 px inside the lane's edges at that
            // row.
            var row = LaneTop + 40 + (float)random.NextDouble() * (EndRow - LaneTop - 40);
            float l = At(lane.Left, lane.EndLeft, row), r = At(lane.Right, lane.EndRight, row);
            var x = l + 10 + (float)random.NextDouble() * (r - l - 20);
            // Pebbles grow towards the viewer: the random part reaches about 1.5 px at row 80 and
            // 4.6 px at row 660, on top of the fixed 2.5.
            var size = 2.5f + (float)random.NextDouble() * 3.5f * (row / EndRow + 0.3f);
            using var pebble = Art.Fill(new SKColor(196, 168, 118));
            c.DrawOval(new SKPoint(x, row), new SKSize(size * 1.3f, size), pebble);
            using var light = Art.Fill(new SKColor(252, 236, 200));
            c.DrawOval(new SKPoint(x - size * 0.3f, row - size * 0.3f), new SKSize(size * 0.5f, size * 0.35f), light);
        }
        c.Restore();
    }

    private static void Tufts(SKCanvas c, Random random, float top, float bottom)
    {
        using var dark = Art.Stroke(new SKColor(84, 168, 64), 2.5f);
        using var light = Art.Stroke(new SKColor(160, 226, 120), 2.5f);
        // Tufts are strewn over the full width, lanes included, as the sand painted afterwards
        // covers those in its way. One in three is light.
        for (var i = 0; i < 260; i++)
        {
            var x = (float)random.NextDouble() * Width;
            var y = top + (float)random.NextDouble() * (bottom - top);
            var s = 4 + (float)random.NextDouble() * 5;
            var paint = i % 3 == 0 ? light : dark;
            c.DrawLine(x, y, x - s * 0.6f, y - s, paint);
            c.DrawLine(x, y, x, y - s * 1.3f, paint);
            c.DrawLine(x, y, x + s * 0.6f, y - s, paint);
        }
    }

    /// <summary>Flowers, herbs and rocks in the grass between and beside the lanes.</summary>
    private static void Decorations(SKCanvas c, IconSet icons, Random random)
    {
        string[] kinds = ["blossom", "tulip", "herb", "sunflower", "four-leaf-clover", "rock"];
        // Gives five rows, from 170 to 538; the next would be 630, which the limit excludes, so
        // plants stay clear of the end line's glow.
        for (var row = 170f; row < EndRow - 30; row += 92)
        {
            var left = At(Lanes[0].Left, Lanes[0].EndLeft, row);
            var right = At(Lanes[2].Right, Lanes[2].EndRight, row);
            // One spot in the middle of each outer margin, at most 34 px wide and at least 14 px
            // narrower than the margin.
            var spots = new List<(float X, float Size)> { (left / 2, Math.Min(34, left - 14)), (right + (Width - right) / 2, Math.Min(34, Width - right - 14)) };
            for (var i = 0; i < 2; i++)
            {
                var gapLeft = At(Lanes[i].Right, Lanes[i].EndRight, row);
                var gapRight = At(Lanes[i + 1].Left, Lanes[i + 1].EndLeft, row);
                // Fills one of the two gaps between lanes per row, in turn: row 170 gives 1 and
                // takes the right gap, row 262 gives 2 and takes the left.
                if ((int)(row / 92) % 2 == i) spots.Add(((gapLeft + gapRight) / 2, Math.Min(26, gapRight - gapLeft - 16)));
            }
            foreach (var (x, size) in spots)
            {
                // Skipped spots draw no random numbers, so a lane change that pushes a spot under
                // 14 px also alters the plants after it.
                if (size < 14) continue;
                var y = row + (float)random.NextDouble() * 40 - 20;
                Art.Icon(c, icons, kinds[random.Next(kinds.Length)], SKRect.Create(x - size / 2, y - size / 2, size, size));
            }
        }
    }

    /// <summary>Two rows of trees across the top, the lanes' entrances showing between their trunks.</summary>
    private static void Forest(SKCanvas c, IconSet icons)
    {
        using var shade = Art.Vertical(new SKRect(0, 0, Width, 70), new SKColor(52, 120, 60), new SKColor(52, 120, 60, 0));
        c.DrawRect(0, 0, Width, 70, shade);
        // The back row is spaced 62 px with trees 84 px wide, so neighbours overlap, and it starts
        // and ends beyond the picture's sides.
        for (var i = 0; i < 13; i++)
        {
            var x = -30 + i * 62f;
            Art.Icon(c, icons, i % 2 == 0 ? "evergreen-tree" : "deciduous-tree", SKRect.Create(x, -40 + (i % 3) * 6, 84, 84));
        }
        // Centres of the front trees: two at the picture's sides and two between the lanes' tops,
        // which leaves the entrances open. Moving a lane means moving these too.
        float[] front = [0, 250, 470, 720];
        for (var i = 0; i < front.Length; i++)
        {
            Art.Icon(c, icons, i % 2 == 0 ? "deciduous-tree" : "evergreen-tree", SKRect.Create(front[i] - 44, 4 + (i % 2) * 8, 88, 88));
        }
    }

    private static void EndLine(SKCanvas c)
    {
        const float band = 16;
        using var glow = Art.Vertical(new SKRect(0, EndRow - 30, Width, EndRow), new SKColor(255, 80, 60, 0), new SKColor(255, 80, 60, 90));
        c.DrawRect(0, EndRow - 30, Width, 30, glow);
        using var dark = Art.Fill(new SKColor(120, 30, 30));
        c.DrawRoundRect(new SKRect(24, EndRow - band / 2 - 3, Width - 24, EndRow + band / 2 + 3), 6, 6, dark);
        c.Save();
        // The stripes below are drawn beyond both ends of the band, and this clip trims them to
        // its rounded shape.
        c.ClipRoundRect(new SKRoundRect(new SKRect(27, EndRow - band / 2, Width - 27, EndRow + band / 2), 4), SKClipOperation.Intersect, true);
        using var red = Art.Fill(new SKColor(236, 60, 56));
        using var white = Art.Fill(new SKColor(255, 250, 240));
        c.DrawRect(0, EndRow - band / 2, Width, band, white);
        // Each stripe is 20 px wide and leans 20 px to the right, and the step of 40 leaves equal
        // white between. The first has its foot at -20 to 0 and its top at 0 to 20, so the left
        // end is covered.
        for (var x = -20f; x < Width; x += 40)
        {
            var b = new SKPathBuilder();
            b.MoveTo(x, EndRow + band / 2);
            b.LineTo(x + 20, EndRow - band / 2);
            b.LineTo(x + 40, EndRow - band / 2);
            b.LineTo(x + 20, EndRow + band / 2);
            b.Close();
            using var stripe = b.Detach();
            c.DrawPath(stripe, red);
        }
        c.Restore();
    }

    /// <summary>The mown lawn below the end line, in bands of two greens.</summary>
    private static void Lawn(SKCanvas c)
    {
        // Gives 15 bands; the last starts at row 1276, so just 4 px of it are inside the picture.
        for (var i = 0; (EndRow + i * 44) < Height; i++)
        {
            using var paint = Art.Fill(i % 2 == 0 ? new SKColor(140, 214, 98) : new SKColor(126, 202, 88));
            c.DrawRect(0, EndRow + i * 44, Width, 44, paint);
        }
        using var edge = Art.Vertical(new SKRect(0, EndRow, Width, EndRow + 40), new SKColor(60, 120, 40, 90), new SKColor(60, 120, 40, 0));
        c.DrawRect(0, EndRow, Width, 40, edge);
    }
}
