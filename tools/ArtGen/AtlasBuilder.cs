/*
 * Turns a set of named bitmaps into one texture and a JSON file saying where each bitmap lies in
 * it. Write rejects repeated names, has Pack choose the sheet size and the positions, draws the
 * sheet and saves both files. Pack tries several widths and calls Shelves to lay the same sorted
 * list out at each. No state is kept between calls, so an atlas depends just on the sprites passed
 * in.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using SkiaSharp;

namespace ArtGen;

/// <summary>One sprite of a sheet: its pixels and the optional 9-slice border [left, bottom, right, top] and pivot.</summary>
public sealed record SpriteArt(string Name, SKBitmap Bitmap, int[]? Border = null, float[]? Pivot = null);

/// <summary>
/// Packs sprites into one texture (rows by height, 2 px apart) and writes "&lt;name&gt;.png" with
/// "&lt;name&gt;.atlas.json" in the engine's atlas format (x, y from the top-left).
/// </summary>
public static class AtlasBuilder
{
    /// <summary>
    /// Caps both sides of a sheet: Pack gives up above it, and AtlasCheck measures the saved files
    /// against it.
    /// </summary>
    public const int MaxSize = 2048;
    private const int Gap = 2;

    public static void Write(string folder, string name, IReadOnlyList<SpriteArt> sprites)
    {
        // Names become keys of one JSON object, where a second sprite of the same name would
        // silently replace the first.
        var duplicates = sprites.GroupBy(s => s.Name).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        if (duplicates.Count > 0) throw new InvalidOperationException($"Atlas {name} repeats sprites: {string.Join(", ", duplicates)}");

        var (width, height, places) = Pack(sprites);
        using var sheet = Art.Draw(width, height, canvas =>
        {
            foreach (var (sprite, x, y) in places) Art.Blit(canvas, sprite.Bitmap, x, y);
        });

        Directory.CreateDirectory(folder);
        WritePng(sheet, Path.Combine(folder, name + ".png"));

        var entries = new JsonObject();
        // Ordinal order keeps the JSON stable when sizes change and the packing order with them.
        foreach (var (sprite, x, y) in places.OrderBy(p => p.Sprite.Name, StringComparer.Ordinal))
        {
            var entry = new JsonObject { ["x"] = x, ["y"] = y, ["w"] = sprite.Bitmap.Width, ["h"] = sprite.Bitmap.Height };
            // A sprite without a border or pivot gets no such key at all, rather than a null
            // value.
            if (sprite.Border != null) entry["border"] = new JsonArray(sprite.Border.Select(b => (JsonNode)b).ToArray());
            if (sprite.Pivot != null) entry["pivot"] = new JsonArray(sprite.Pivot.Select(p => (JsonNode)p).ToArray());
            entries[sprite.Name] = entry;
        }
        var atlas = new JsonObject { ["texture"] = name + ".png", ["sprites"] = entries };
        File.WriteAllText(Path.Combine(folder, name + ".atlas.json"), atlas.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
        Console.WriteLine($"  {Path.Combine(folder, name)}: {sprites.Count} sprites, {width} x {height}");
    }

    public static void WritePng(SKBitmap bitmap, string file)
    {
        // The path needs a folder part: a bare file name gives an empty folder, which
        // CreateDirectory rejects.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        using var stream = File.Create(file);
        data.SaveTo(stream);
    }

    /// <summary>Shelf packing, tallest first, at the power-of-two width that gives the smallest sheet.</summary>
    private static (int Width, int Height, List<(SpriteArt Sprite, int X, int Y)> Places) Pack(IReadOnlyList<SpriteArt> sprites)
    {
        // With the tallest first, the first sprite of a shelf sets its height and the later ones
        // fit under it.
        var ordered = sprites.OrderByDescending(s => s.Bitmap.Height).ThenByDescending(s => s.Bitmap.Width).ToList();
        var widest = ordered.Max(s => s.Bitmap.Width);
        (int, int, List<(SpriteArt, int, int)>)? best = null;
        for (var width = 64; width <= MaxSize; width *= 2)
        {
            // Shelves does not test whether a single sprite is wider than the sheet, so such
            // widths must be skipped here.
            if (width < widest) continue;
            var (height, places) = Shelves(ordered, width);
            if (height > MaxSize) continue;
            // The strict comparison keeps the narrower sheet when two have the same area.
            if (best == null || (long)width * height < (long)best.Value.Item1 * best.Value.Item2) best = (width, height, places);
        }
        return best ?? throw new InvalidOperationException($"Sprites do not fit in {MaxSize} x {MaxSize}");
    }

    private static (int Height, List<(SpriteArt, int, int)> Places) Shelves(List<SpriteArt> ordered, int width)
    {
        var places = new List<(SpriteArt, int, int)>();
        int x = 0, y = 0, shelf = 0;
        foreach (var sprite in ordered)
        {
            // The gap after the last sprite need not fit: at width 64, two sprites of 31 share a
            // shelf (33 + 31 = 64), while two of 32 do not (34 + 32 = 66).
            if (x + sprite.Bitmap.Width > width)
            {
                x = 0;
                y += shelf + Gap;
                shelf = 0;
            }
            places.Add((sprite, x, y));
            x += sprite.Bitmap.Width + Gap;
            shelf = Math.Max(shelf, sprite.Bitmap.Height);
        }
        // Rounds the height up to a multiple of 4: 45 becomes 48 and 44 stays 44.
        return ((y + shelf + 3) / 4 * 4, places);
    }
}
