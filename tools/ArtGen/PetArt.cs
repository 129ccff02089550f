using SkiaSharp;

namespace ArtGen;

/// <summary>
/// The 30 pets "dongwu_1" … "dongwu_30", drawn at their board size. Higher levels get grander: a soft halo from
/// level 11, twinkles from 21 and golden rays from 26; the legendary beasts are recoloured or combined icons.
/// </summary>
public static class PetArt
{
    public const int Size = 128;

    private sealed record Pet(string Icon, SKColorFilter? Tint = null, Action<SKCanvas, IconSet, SKRect>? Front = null, string[]? Extra = null);

    private static readonly Pet[] Pets =
    [
        new("baby-chick"), new("duck"), new("rabbit"), new("cat"), new("dog"),
        new("pig"), new("ewe"), new("deer"), new("bear"), new("fox"),
        new("raccoon"), new("penguin"), new("koala"), new("panda"), new("lion"),
        new("tiger"), new("elephant"), new("giraffe"), new("hippopotamus"), new("rhinoceros"),
        new("leopard"), new("polar-bear"), new("unicorn"),
        // 24 pegasus: a white wing over the horse's back.
        new("horse", Front: (c, i, box) => Art.Icon(c, i, "wing", Sub(box, 0.38f, -0.02f, 0.62f, 0.58f), Tints.Duotone(new SKColor(150, 170, 210), new SKColor(255, 255, 255), 1.2f)), Extra: ["wing"]),
        // 25 qilin: a golden dragon-headed beast with a flame.
        new("dragon-face", Tints.Hue(-115), Front: (c, i, box) => Art.Icon(c, i, "fire", Sub(box, 0.0f, 0.0f, 0.32f, 0.36f)), Extra: ["fire"]),
        new("phoenix-bird"),
        new("dragon"),
        // 28 white tiger.
        new("tiger", Tints.Bleach(1.6f)),
        // 29 black tortoise: a dark turtle wound about by a snake.
        new("turtle", Tints.Duotone(new SKColor(10, 30, 50), new SKColor(110, 200, 210), 1.1f), Front: (c, i, box) => Art.Icon(c, i, "snake", Sub(box, 0.34f, 0.02f, 0.62f, 0.62f)), Extra: ["snake"]),
        // 30 golden divine dragon.
        new("dragon", Tints.Duotone(new SKColor(140, 50, 0), new SKColor(255, 222, 80), 1.25f)),
    ];

    public static IEnumerable<SpriteArt> Build(IconSet icons, Credits credits)
    {
        for (var level = 1; level <= Pets.Length; level++)
        {
            var pet = Pets[level - 1];
            var name = "dongwu_" + level;
            credits.Use(name, [pet.Icon, .. pet.Extra ?? []]);
            yield return new SpriteArt(name, Render(level, pet, icons));
        }
    }

    private static SKBitmap Render(int level, Pet pet, IconSet icons)
    {
        var box = new SKRect(10, 10, Size - 10, Size - 10);
        using var body = Art.Draw(Size, Size, c =>
        {
            Art.Icon(c, icons, pet.Icon, box, pet.Tint);
            pet.Front?.Invoke(c, icons, box);
        });
        using var outlined = Art.Outlined(body, 3f, SKColors.White);
        return Art.Draw(Size, Size, c =>
        {
            DrawAura(c, level);
            Art.Blit(c, outlined, 0, 0);
            DrawTwinkles(c, level);
        });
    }

    private static void DrawAura(SKCanvas c, int level)
    {
        if (level <= 10) return;
        var centre = new SKPoint(Size / 2f, Size / 2f);
        if (level > 25) Art.Rays(c, centre, Size / 2f, 12, new SKColor(255, 220, 90, 200));
        var hue = level <= 20 ? new SKColor(150, 220, 255, 150) : level <= 25 ? new SKColor(220, 160, 255, 190) : new SKColor(255, 230, 120, 230);
        Art.Glow(c, centre, Size / 2f - 2, hue);
    }

    private static void DrawTwinkles(SKCanvas c, int level)
    {
        if (level <= 20) return;
        var white = new SKColor(255, 255, 255, 240);
        var gold = new SKColor(255, 214, 70);
        Art.Sparkle(c, new SKPoint(18, 22), 9, level > 25 ? gold : white);
        Art.Sparkle(c, new SKPoint(110, 100), 7, white);
        if (level > 25) Art.Sparkle(c, new SKPoint(112, 20), 6, white);
    }

    /// <summary>A part of a box given as fractions of its size.</summary>
    public static SKRect Sub(SKRect box, float left, float top, float width, float height) => SKRect.Create(
        box.Left + box.Width * left, box.Top + box.Height * top, box.Width * width, box.Height * height);
}
