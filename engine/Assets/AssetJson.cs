/*
 * Builds one shared, locked set of serializer options and the converters for vectors and colours
 * that it carries. The converters pass arrays through ReadFloats and WriteFloats, so length and
 * type checks sit in one place, and a colour is also read from a hex string. Malformed values
 * surface as JsonException. Vectors are written back as arrays, but colours always as hex strings,
 * whichever form they were read from.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>
/// The JSON rules of data assets: member names match case-insensitively, public fields count, enums read as
/// names or numbers, vectors as arrays ([x, y]) and colours as "#RRGGBB(AA)" or [r, g, b, a].
/// Definition classes of other subsystems can rely on these rules.
/// </summary>
public static class AssetJson
{
    public static JsonSerializerOptions Options { get; } = CreateOptions();

    /// <summary>
    /// JsonDocument does not take serializer options, so the leniency about comments and trailing
    /// commas is repeated here; keep it in step with CreateOptions.
    /// </summary>
    internal static JsonDocumentOptions DocumentOptions { get; } = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    private static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions
        {
            PropertyNameCaseInsensitive = true,
            IncludeFields = true,
            AllowTrailingCommas = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
        };
        // Also makes enums write as names rather than numbers.
        options.Converters.Add(new JsonStringEnumConverter());
        options.Converters.Add(new Vector2JsonConverter());
        options.Converters.Add(new Vector3JsonConverter());
        options.Converters.Add(new Vector4JsonConverter());
        options.Converters.Add(new ColorJsonConverter());
        // Must come last, since changing the options afterwards throws. No type resolver was set
        // above, so the argument asks for the default reflection one; locking without a resolver
        // would fail.
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }

    /// <summary>Reads an array of 1..<paramref name="max"/> numbers; missing trailing components are zero.</summary>
    internal static float[] ReadFloats(ref Utf8JsonReader reader, int max, string typeName) =>
        ReadFloats(ref reader, max, typeName, out _);

    /// <summary>
    /// Expects the reader on the opening bracket and leaves it on the closing one, as a converter
    /// must. The result always has max elements, and count tells how many were present: "[3]" with
    /// max 2 gives 3, 0 and a count of 1.
    /// </summary>
    internal static float[] ReadFloats(ref Utf8JsonReader reader, int max, string typeName, out int count)
    {
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException($"{typeName} must be an array of numbers.");
        var values = new float[max];
        count = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            // Testing count first keeps the write below within the array. Nulls, strings and
            // nested arrays are rejected too.
            if (count >= max || reader.TokenType != JsonTokenType.Number)
                throw new JsonException($"{typeName} must be an array of at most {max} numbers.");
            values[count++] = reader.GetSingle();
        }
        if (count == 0) throw new JsonException($"{typeName} must not be empty.");
        return values;
    }

    internal static void WriteFloats(Utf8JsonWriter writer, ReadOnlySpan<float> values)
    {
        writer.WriteStartArray();
        // The writer throws on NaN and infinity, which JSON numbers cannot express.
        foreach (var v in values) writer.WriteNumberValue(v);
        writer.WriteEndArray();
    }

    private sealed class Vector2JsonConverter : JsonConverter<Vector2>
    {
        public override Vector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var f = ReadFloats(ref reader, 2, "Vector2");
            return new Vector2(f[0], f[1]);
        }

        public override void Write(Utf8JsonWriter writer, Vector2 value, JsonSerializerOptions options) =>
            WriteFloats(writer, [value.X, value.Y]);
    }

    private sealed class Vector3JsonConverter : JsonConverter<Vector3>
    {
        public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var f = ReadFloats(ref reader, 3, "Vector3");
            return new Vector3(f[0], f[1], f[2]);
        }

        public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options) =>
            WriteFloats(writer, [value.X, value.Y, value.Z]);
    }

    private sealed class Vector4JsonConverter : JsonConverter<Vector4>
    {
        public override Vector4 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            // A missing W becomes 0, unlike a colour's missing alpha, which becomes 1.
            var f = ReadFloats(ref reader, 4, "Vector4");
            return new Vector4(f[0], f[1], f[2], f[3]);
        }

        public override void Write(Utf8JsonWriter writer, Vector4 value, JsonSerializerOptions options) =>
            WriteFloats(writer, [value.X, value.Y, value.Z, value.W]);
    }

    private sealed class ColorJsonConverter : JsonConverter<Color>
    {
        public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            // Any token other than a string goes on to ReadFloats, which accepts only an array.
            if (reader.TokenType == JsonTokenType.String)
            {
                var text = reader.GetString();
                if (Color.TryParseHex(text, out var parsed)) return parsed;
                throw new JsonException($"'{text}' is not a colour (#RRGGBB or #RRGGBBAA).");
            }
            var f = ReadFloats(ref reader, 4, "Color", out var count);
            // The count separates an absent alpha from an explicit zero: [1, 0, 0] is opaque,
            // while [1, 0, 0, 0] keeps alpha 0.
            if (count < 3) throw new JsonException("A colour array needs 3 or 4 numbers.");
            return new Color(f[0], f[1], f[2], count == 4 ? f[3] : 1f);
        }

        public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options)
        {
            // Clamps before scaling so each channel fits two hex digits: 0.5 becomes 127.5, rounds
            // to 128 and prints as 80, while 1.7 prints as FF. Values outside 0..1 and finer than
            // 8 bits are therefore lost on writing.
            static int B(float c) => (int)MathF.Round(Math.Clamp(c, 0f, 1f) * 255f);
            writer.WriteStringValue($"#{B(value.R):X2}{B(value.G):X2}{B(value.B):X2}{B(value.A):X2}");
        }
    }
}
