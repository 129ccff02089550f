/*
 * Builds the scene that the engine's loop ticks and its renderer draws, taking tint, period and
 * path from SpriteField, which also feeds the bare contender. Disc supplies the pixels for both
 * sides.
 */
using System.Numerics;

namespace Engine.Bench;

/// <summary>The engine side: a canvas of <see cref="SpriteField.Count"/> images, each kept moving by a tween.</summary>
internal static class BenchScene
{
    public static void Build(Runtime runtime, Texture texture)
    {
        var scene = runtime.Scenes.CreateScene("bench");
        var root = new Node("Canvas");
        scene.Add(root);
        root.AddComponent<Canvas>();
        var sprite = Sprite.FromTexture(texture);
        for (var i = 0; i < SpriteField.Count; i++)
        {
            var node = root.CreateChild("Sprite" + i);
            // Zero anchors and pivot make a position mean the sprite's lower-left corner, matching
            // the placement in BenchGame.DrawBare.
            node.AnchorMin = node.AnchorMax = Vector2.Zero;
            node.Pivot = Vector2.Zero;
            node.SizeDelta = new Vector2(SpriteField.Size);
            var image = node.AddComponent<Image>();
            image.Sprite = sprite;
            image.Color = SpriteField.Tint(i);
            var shuttle = node.AddComponent<Shuttle>();
            shuttle.Period = SpriteField.Period(i);
            shuttle.Run(SpriteField.Home(i), SpriteField.Home(i) + SpriteField.Reach(i));
        }
    }

    /// <summary>A 64 x 64 white disc with a soft edge.</summary>
    public static Texture Disc()
    {
        const int size = 64;
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var d = new Vector2(x + 0.5f - size / 2f, y + 0.5f - size / 2f).Length();
                // Opaque up to 30 pixels from the centre, fading to nothing at 31. Pixel (62, 32)
                // lies about 30.504 away, so a is about 0.496 and the stored alpha 126.
                var a = Math.Clamp(size / 2f - 1 - d, 0f, 1f);
                var i = (y * size + x) * 4;
                // Colour stays white even at alpha 0; BenchGame.LoadContent relies on this when it
                // reads only the alpha.
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)(a * 255);
            }
        }
        return new Texture("disc", size, size, pixels);
    }
}
