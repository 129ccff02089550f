/*
 * Draws the sprites for five small atlases, one public method per atlas, each returning a lazy
 * sequence of named bitmaps. Because these are iterators, no drawing happens and no credit is
 * recorded until the result is enumerated; Sheets does that with ToList, and Program writes the
 * notice after that. A method that draws a library icon first passes the sprite name and the same
 * icon name to the shared Credits. The private helpers keep the activity buttons and the pet cards
 * alike apart from colour and words.
 */
using SkiaSharp;

namespace ArtGen;

/// <summary>The small per-page atlases: main page, thousand-yuan page, pet map and the limited-time activity.</summary>
public static class PageArt
{
    /// <summary>"UIMain/uimain": the spawn button's face "sc_db" and its recycle face "cwhs" shown while dragging.</summary>
    public static IEnumerable<SpriteArt> UiMain(IconSet icons, Fonts fonts, Credits credits)
    {
        // Built from plain shapes with no library icon, so this sprite records no credit.
        yield return new SpriteArt("sc_db", Art.Draw(200, 200, c =>
        {
            // Button returns a new bitmap, so it is disposed once Blit has copied it onto the
            // canvas.
            using var face = Shapes.Button(200, 200, new SKColor(255, 180, 40), 52);
            Art.Blit(c, face, 0, 0);
            using var well = Art.Vertical(new SKRect(30, 24, 170, 164), new SKColor(255, 250, 225), new SKColor(255, 226, 150));
            c.DrawCircle(100, 92, 68, well);
            using var ring = Art.Stroke(new SKColor(230, 140, 20), 4);
            c.DrawCircle(100, 92, 68, ring);
        }));
        // The icon name here has to match the one drawn below, or the notice would credit an icon
        // the sprite doesn't contain.
        credits.Use("cwhs", "wastebasket");
        yield return new SpriteArt("cwhs", Art.Draw(200, 200, c =>
        {
            using var face = Shapes.Button(200, 200, CommonArt.Red, 52);
            Art.Blit(c, face, 0, 0);
            Art.Icon(c, icons, "wastebasket", new SKRect(48, 22, 152, 126));
            fonts.Text(c, "回收", new SKPoint(100, 152), 40, SKColors.White, new SKColor(150, 20, 20), 3);
        }));
    }

    /// <summary>"Energy/energy": "energy_big", the energy bolt at the 150 px the energy page shows it.</summary>
    public static IEnumerable<SpriteArt> Energy(IconSet icons, Credits credits)
    {
        credits.Use("energy_big", "high-voltage");
        yield return new SpriteArt("energy_big", Art.Draw(150, 150, c => Art.Icon(c, icons, "high-voltage", new SKRect(8, 8, 142, 142))));
    }

    /// <summary>"Thousand/thousand": the milestone icon "qytx_tb2" (一统天下), a crown on a gold medal.</summary>
    public static IEnumerable<SpriteArt> Thousand(IconSet icons, Credits credits)
    {
        credits.Use("qytx_tb2", "crown");
        yield return new SpriteArt("qytx_tb2", Art.Draw(128, 128, c =>
        {
            Art.Rays(c, new SKPoint(64, 64), 64, 12, new SKColor(255, 220, 100, 180));
            // Disc's face runs from y 21 to 106 here (66 - 48 + 3 to 66 + 48 - 8), so its middle
            // is 63.5. That is why the ring and the crown are centred on about y 63 and not on the
            // disc's own 66.
            Shapes.Disc(c, new SKPoint(64, 66), 48, new SKColor(255, 190, 40));
            using var inner = Art.Stroke(new SKColor(255, 240, 170), 3);
            c.DrawCircle(64, 64, 38, inner);
            Art.Icon(c, icons, "crown", new SKRect(34, 32, 94, 92));
            Art.Sparkle(c, new SKPoint(20, 24), 8, SKColors.White);
        }));
    }

    /// <summary>"PetMap/petmap": pet card backgrounds, coloured "qstj_dwdb" (unlocked) and grey "qstj_hsdwdb" (locked).</summary>
    public static IEnumerable<SpriteArt> PetMap()
    {
        // Panel's corners begin 1 px in and have a radius of 34, so they end by 35 and stay inside
        // the 40 px border when the card is stretched. Both cards share this one array.
        int[] border = [40, 40, 40, 40];
        yield return new SpriteArt("qstj_dwdb", Card(new SKColor(255, 168, 60), new SKColor(150, 216, 255), new SKColor(226, 246, 255), new SKColor(255, 255, 255, 200)), border);
        yield return new SpriteArt("qstj_hsdwdb", Card(new SKColor(150, 150, 158), new SKColor(186, 188, 196), new SKColor(222, 224, 230), new SKColor(255, 255, 255, 90)), border);
    }

    /// <summary>"TimeLimit/timelimit": the activity button in its three states, with their words on them.</summary>
    public static IEnumerable<SpriteArt> TimeLimit(Fonts fonts)
    {
        yield return new SpriteArt("bm_an", LabelledButton(fonts, CommonArt.Yellow, "立即报名"));
        yield return new SpriteArt("bmcg_an", LabelledButton(fonts, CommonArt.Grey, "报名成功"));
        yield return new SpriteArt("rwlq_an", LabelledButton(fonts, CommonArt.Green, "领取奖励"));
    }

    private static SKBitmap LabelledButton(Fonts fonts, SKColor color, string text) => Art.Draw(240, 96, c =>
    {
        using var face = Shapes.Button(240, 96, color, 44);
        Art.Blit(c, face, 0, 0);
        // The outline is a darker shade of the button's own colour, so a new state needs just a
        // colour and a text. The text sits above mid-height (42 of 96) because Button's face stops
        // 10 px short of the bottom.
        fonts.Text(c, text, new SKPoint(120, 42), 38, SKColors.White, Shapes.Darker(color, 0.5f), 3, 190);
    });

    private static SKBitmap Card(SKColor rim, SKColor top, SKColor bottom, SKColor glow) => Art.Draw(200, 240, c =>
    {
        using var panel = Shapes.Panel(200, 240, 34, rim, 8, top, bottom);
        Art.Blit(c, panel, 0, 0);
        c.Save();
        // This rectangle is Panel's inner area for a 200 x 240 card with an 8 px rim: 1 + 8 = 9 at
        // the left and top, 199 - 8 = 191 and 235 - 8 = 227. Without the clip the 150 px rays
        // would paint over the rim, so change it together with the Panel call.
        c.ClipRoundRect(new SKRoundRect(new SKRect(9, 9, 191, 227), 28), SKClipOperation.Intersect, true);
        // The rays get a third of the glow's alpha: 200 gives 66 for the coloured card, 90 gives
        // 30 for the grey one.
        Art.Rays(c, new SKPoint(100, 110), 150, 14, glow.WithAlpha((byte)(glow.Alpha / 3)));
        Art.Glow(c, new SKPoint(100, 110), 80, glow);
        c.Restore();
        using var floor = Art.Fill(new SKColor(0, 0, 0, 30));
        c.DrawOval(new SKPoint(100, 180), new SKSize(60, 12), floor);
    });
}
