/*
 * Draws the monster sprites and the shadow they share. Each row of the Monsters table describes
 * one picture: an icon or a custom drawing, an optional tint, and an optional layer painted in
 * front. Build goes through ids from 1, credits the icons and has Render compose the layers and
 * add the outline. A row's position sets its id, and MonsterSkeletons refers to the sprites as
 * "guaiwu_" plus that id, so rows must not be reordered lightly.
 */
using SkiaSharp;

namespace ArtGen;

/// <summary>
/// The 15 monster pictures "guaiwu_1" … "guaiwu_15" (order of the monster resource table: four light, four normal,
/// four heavy, three bosses), facing the player, with a dark sticker outline so they stand out from the pets.
/// </summary>
public static class MonsterArt
{
    public const int Size = 160;
    public const int BossSize = 208;
    /// <summary>
    /// Must equal the number of rows in Monsters: Build indexes the table up to it, and
    /// MonsterSkeletons writes one skeleton for each id up to it.
    /// </summary>
    public const int Count = 15;

    /// <summary>
    /// Give either Icon or Drawn; Drawn wins if both are set, and Icon may be null only when Drawn
    /// is there. Extra names the icons that Front draws, purely for the credits, so the two have to
    /// be kept in step by hand.
    /// </summary>
    private sealed record Monster(string? Icon, SKColorFilter? Tint = null, Action<SKCanvas, IconSet, SKRect>? Front = null, string[]? Extra = null, Action<SKCanvas, SKRect>? Drawn = null);

    /// <summary>
    /// Ids start at 1, so id 12 is row 11, the ogre tinted blue with a snowflake. Front receives
    /// the same box as the icon, and its fractions are fitted to that icon's shape.
    /// </summary>
    private static readonly Monster[] Monsters =
    [
        new(null, Drawn: DrawSlime),
        new("bat"),
        new("ghost"),
        new("mushroom", Front: (c, _, box) => Face.Angry(c, new SKPoint(box.MidX, box.Top + box.Height * 0.46f), box.Width * 0.34f)),
        new("skull"),
        new("wolf", Tints.Duotone(new SKColor(30, 15, 45), new SKColor(225, 205, 240), 1.15f), Front: (c, _, box) => Face.RedEyes(c, box)),
        new("goblin"),
        new("deciduous-tree", Front: (c, _, box) => Face.Angry(c, new SKPoint(box.MidX, box.Top + box.Height * 0.42f), box.Width * 0.42f)),
        new("rock", Front: (c, _, box) => Face.Angry(c, new SKPoint(box.MidX - box.Width * 0.02f, box.Top + box.Height * 0.55f), box.Width * 0.4f, new SKColor(255, 170, 40))),
        new("beetle", Tints.Duotone(new SKColor(20, 25, 45), new SKColor(215, 230, 250), 1.2f)),
        new("ogre"),
        new("ogre", Tints.Duotone(new SKColor(10, 30, 90), new SKColor(210, 245, 255), 1.1f), Front: (c, i, box) => Art.Icon(c, i, "snowflake", PetArt.Sub(box, 0.66f, 0.0f, 0.34f, 0.34f)), Extra: ["snowflake"]),
        new("dragon", Tints.Duotone(new SKColor(35, 0, 60), new SKColor(215, 130, 255), 1.2f), Front: (c, _, box) => Face.DragonEye(c, box)),
        new("skull", Tints.Duotone(new SKColor(30, 20, 50), new SKColor(240, 235, 255)), Front: (c, i, box) => Art.Icon(c, i, "crown", PetArt.Sub(box, 0.2f, -0.07f, 0.6f, 0.42f)), Extra: ["crown"]),
        new("troll", Front: (c, i, box) => Art.Icon(c, i, "crown", PetArt.Sub(box, 0.2f, -0.08f, 0.38f, 0.3f)), Extra: ["crown"]),
    ];

    /// <summary>
    /// The last three ids are bosses. MonsterSkeletons.DisplaySize makes the same split with its
    /// own numbers, so a change here needs one there too.
    /// </summary>
    public static bool IsBoss(int id) => id >= 13;

    public static int SizeOf(int id) => IsBoss(id) ? BossSize : Size;

    public static IEnumerable<SpriteArt> Build(IconSet icons, Credits credits)
    {
        for (var id = 1; id <= Count; id++)
        {
            var monster = Monsters[id - 1];
            var name = "guaiwu_" + id;
            // Id 12 credits "ogre" and "snowflake"; the slime has no icon and gets no entry.
            if (monster.Icon != null) credits.Use(name, [monster.Icon, .. monster.Extra ?? []]);
            yield return new SpriteArt(name, Render(SizeOf(id), monster, icons));
        }
        yield return new SpriteArt("shadow", Art.Draw(96, 32, c =>
        {
            using var shader = SKShader.CreateRadialGradient(new SKPoint(48, 16), 48, [new SKColor(0, 40, 0, 120), new SKColor(0, 40, 0, 0)], SKShaderTileMode.Clamp);
            using var paint = new SKPaint { Shader = shader, IsAntialias = true };
            // Squeezes y to a third about the centre (48, 16), so the circle of radius 48 becomes
            // an ellipse 96 wide and 32 high that fills the canvas. It has to come before the draw
            // call, and the gradient is squeezed along with the circle.
            c.Scale(1f, 1f / 3f, 48, 16);
            c.DrawCircle(48, 16, 48, paint);
        }));
    }

    private static SKBitmap Render(int size, Monster monster, IconSet icons)
    {
        // A border of 6 percent, 9.6 pixels at size 160, keeps the body off the edges and leaves
        // room for the outline added at the end.
        var margin = size * 0.06f;
        var box = new SKRect(margin, margin, size - margin, size - margin);
        // The bare drawing is only an intermediate step and is disposed on return; the outlined
        // bitmap is what the caller gets.
        using var body = Art.Draw(size, size, c =>
        {
            if (monster.Drawn != null) monster.Drawn(c, box);
            else Art.Icon(c, icons, monster.Icon!, box, monster.Tint);
            monster.Front?.Invoke(c, icons, box);
        });
        // The outline follows the size, about 3.3 pixels at 160 and 4.3 at 208. It is added after
        // Front, so crowns and other extras are part of the outlined shape.
        return Art.Outlined(body, size / 48f, new SKColor(60, 30, 70));
    }

    /// <summary>A green jelly blob with a shine, big eyes and a toothy grin.</summary>
    private static void DrawSlime(SKCanvas c, SKRect box)
    {
        var b = new SKPathBuilder();
        // The sides are inset equally, and the four curves below mirror each other about MidX:
        // first with fourth, second with third. Change a number on one side and its partner needs
        // the same change, or the blob turns lopsided.
        float l = box.Left + box.Width * 0.04f, r = box.Right - box.Width * 0.04f, bottom = box.Bottom - box.Height * 0.06f;
        b.MoveTo(l + box.Width * 0.08f, bottom);
        b.CubicTo(l - box.Width * 0.04f, bottom, l - box.Width * 0.02f, box.Top + box.Height * 0.62f, l + box.Width * 0.1f, box.Top + box.Height * 0.45f);
        b.CubicTo(l + box.Width * 0.22f, box.Top + box.Height * 0.22f, box.MidX - box.Width * 0.12f, box.Top + box.Height * 0.12f, box.MidX, box.Top + box.Height * 0.06f);
        b.CubicTo(box.MidX + box.Width * 0.12f, box.Top + box.Height * 0.12f, r - box.Width * 0.22f, box.Top + box.Height * 0.22f, r - box.Width * 0.1f, box.Top + box.Height * 0.45f);
        b.CubicTo(r + box.Width * 0.02f, box.Top + box.Height * 0.62f, r + box.Width * 0.04f, bottom, r - box.Width * 0.08f, bottom);
        // Joins the two lower ends with a straight line, giving the slime a flat base to rest on.
        b.Close();
        using var blob = b.Detach();
        using var fill = Art.Vertical(box, new SKColor(140, 235, 110), new SKColor(50, 170, 70));
        c.DrawPath(blob, fill);
        using var shine = Art.Fill(new SKColor(255, 255, 255, 150));
        c.DrawOval(new SKRect(box.Left + box.Width * 0.24f, box.Top + box.Height * 0.28f, box.Left + box.Width * 0.36f, box.Top + box.Height * 0.42f), shine);
        // The face goes on last, over the shine, centred a little below the middle where the blob
        // is wide, and spans half the box.
        Face.Cute(c, new SKPoint(box.MidX, box.Top + box.Height * 0.6f), box.Width * 0.5f);
    }
}
