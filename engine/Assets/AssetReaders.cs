/*
 * Decodes whole asset files into textures, fonts, audio clips, materials, data objects and sprite
 * atlases, keeping no state of its own between calls. The JSON readers strip a byte order mark and
 * parse with the shared AssetJson settings. Malformed content they recognise is raised as
 * AssetFormatException, which AssetStore logs as a plain error and turns into a null asset; I/O
 * exceptions pass through to the same handler. ReadAtlas alone opens a second file, the image its
 * JSON names.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using StbImageSharp;

namespace Engine;

/// <summary>Turns the bytes of one asset file into the asset. Safe to run off the frame loop.</summary>
internal static class AssetReaders
{
    public static Texture ReadTexture(string file, string name) => DecodeImage(File.ReadAllBytes(file), name);

    /// <summary>
    /// Whatever channels the file has, the pixels come out as four bytes each. Only the listed
    /// decoder exceptions become AssetFormatException; others reach the caller unchanged.
    /// </summary>
    public static Texture DecodeImage(byte[] bytes, string name)
    {
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            throw new AssetFormatException($"not a readable image ({e.Message})");
        }
        return new Texture(name, image.Width, image.Height, image.Data);
    }

    public static FontAsset ReadFont(string file, string name) => new(name, File.ReadAllBytes(file));

    /// <summary>
    /// The bytes stay undecoded, tagged with the bare lower-case extension: "Hit.OGG" gives "ogg".
    /// </summary>
    public static AudioClip ReadAudio(string file, string name) =>
        new(name, File.ReadAllBytes(file), Path.GetExtension(file).TrimStart('.').ToLowerInvariant());

    public static Material ReadMaterial(string file, string name)
    {
        var doc = Deserialize<MaterialDocument>(File.ReadAllBytes(file));
        // Hands back the shared instance, so a grey material file of that name yields the same
        // object as BuiltInMaterial does without a file.
        if (doc.Kind == MaterialKind.Grey && name == Material.Grey.Name) return Material.Grey;
        return new Material(name, doc.Kind);
    }

    /// <summary>Materials the engine draws without a file: "…/ImageGrey" is the grey look.</summary>
    public static Material? BuiltInMaterial(string name) => name == Material.Grey.Name ? Material.Grey : null;

    public static object ReadData(string file, Type type)
    {
        var bytes = File.ReadAllBytes(file);
        // These types must be picked off before the serializer: text comes back unparsed, and
        // byte[] keeps even its byte order mark.
        if (type == typeof(string) || type == typeof(object)) return Utf8(bytes);
        if (type == typeof(byte[])) return bytes;
        if (type == typeof(JsonDocument)) return ParseDocument(bytes);
        try
        {
            return JsonSerializer.Deserialize(StripBom(bytes).Span, type, AssetJson.Options)
                   ?? throw new AssetFormatException("the file holds null");
        }
        catch (JsonException e)
        {
            throw new AssetFormatException(e.Message);
        }
        catch (NotSupportedException e)
        {
            throw new AssetFormatException($"{type.Name} cannot be read from JSON ({e.Message})");
        }
    }

    /// <summary>
    /// The document reads from the given array without copying it, so the array must stay unchanged
    /// until the caller disposes the document.
    /// </summary>
    public static JsonDocument ParseDocument(byte[] bytes)
    {
        try
        {
            return JsonDocument.Parse(StripBom(bytes), AssetJson.DocumentOptions);
        }
        catch (JsonException e)
        {
            throw new AssetFormatException(e.Message);
        }
    }

    /// <summary>
    /// A bad texture reference fails the whole atlas, while a bad sprite is only logged and
    /// skipped. All sprites share the one texture; an absent sprite list gives an empty atlas.
    /// </summary>
    public static SpriteAtlas ReadAtlas(string file, string path)
    {
        var doc = Deserialize<AtlasDocument>(File.ReadAllBytes(file));
        if (string.IsNullOrEmpty(doc.Texture)) throw new AssetFormatException("the atlas names no texture");
        if (!AssetPaths.IsPlainRelative(doc.Texture)) throw new AssetFormatException($"texture '{doc.Texture}' must be a file beside the atlas");
        var textureFile = Path.Combine(Path.GetDirectoryName(file)!, doc.Texture);
        if (!File.Exists(textureFile)) throw new AssetFormatException($"texture '{doc.Texture}' is missing");
        var texture = ReadTexture(textureFile, Path.GetFileNameWithoutExtension(doc.Texture));

        var sprites = new List<Sprite>();
        foreach (var (name, s) in doc.Sprites ?? new Dictionary<string, AtlasSpriteDocument>())
        {
            var problem = Check(s, texture);
            if (problem != null)
            {
                Log.Error($"Atlas {path}: sprite '{name}' {problem}; it is left out");
                continue;
            }
            // Indexing is in range here because Check has already rejected any border without four
            // numbers or pivot without two. An absent border becomes zero, an absent pivot stays
            // null.
            var border = s.Border is { } b ? new Vector4(b[0], b[1], b[2], b[3]) : Vector4.Zero;
            var pivot = s.Pivot is { } p ? new Vector2(p[0], p[1]) : (Vector2?)null;
            sprites.Add(new Sprite(name, texture, new Rect(s.X, s.Y, s.W, s.H), border, pivot));
        }
        return new SpriteAtlas(path, texture, sprites);
    }

    /// <summary>
    /// Returns null for a usable sprite, else the end of a sentence that ReadAtlas logs.
    /// </summary>
    private static string? Check(AtlasSpriteDocument s, Texture texture)
    {
        if (s.W <= 0 || s.H <= 0) return "has no size";
        // Touching the edge is allowed: in a texture 64 wide, X 48 with W 16 passes and W 17 does
        // not.
        if (s.X < 0 || s.Y < 0 || s.X + s.W > texture.Width || s.Y + s.H > texture.Height)
            return $"lies outside the {texture.Width}x{texture.Height} texture";
        if (s.Border is { } b)
        {
            // The length test comes first because the next line indexes up to b[3]. Opposite
            // borders may meet but not overlap: on a width of 10, left 6 and right 4 pass, 6 and 5
            // fail.
            if (b.Length != 4) return "needs a border of four numbers [left, bottom, right, top]";
            if (b.Any(v => v < 0) || b[0] + b[2] > s.W || b[1] + b[3] > s.H) return "has a border larger than the sprite";
        }
        if (s.Pivot is { Length: not 2 }) return "needs a pivot of two numbers";
        return null;
    }

    private static T Deserialize<T>(byte[] bytes) where T : class
    {
        try
        {
            return JsonSerializer.Deserialize<T>(StripBom(bytes).Span, AssetJson.Options) ?? throw new AssetFormatException("the file holds null");
        }
        catch (JsonException e)
        {
            throw new AssetFormatException(e.Message);
        }
    }

    /// <summary>
    /// The mark is three bytes in UTF-8, and the JSON parser rejects it. The result is a view of
    /// the same array, not a copy.
    /// </summary>
    private static ReadOnlyMemory<byte> StripBom(byte[] bytes) =>
        bytes.AsSpan().StartsWith("\uFEFF"u8) ? bytes.AsMemory(3) : bytes;

    private static string Utf8(byte[] bytes) => Encoding.UTF8.GetString(StripBom(bytes).Span);

    private sealed class MaterialDocument
    {
        public MaterialKind Kind { get; set; }
    }

    private sealed class AtlasDocument
    {
        public string? Texture { get; set; }
        public Dictionary<string, AtlasSpriteDocument>? Sprites { get; set; }
    }

    private sealed class AtlasSpriteDocument
    {
        public float X { get; set; }
        public float Y { get; set; }
        public float W { get; set; }
        public float H { get; set; }
        public float[]? Border { get; set; }
        public float[]? Pivot { get; set; }
    }
}
