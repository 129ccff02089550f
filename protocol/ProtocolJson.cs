using System.Text.Json;

namespace Tarn.Protocol;

/// <summary>Serializer settings of the wire: records travel by public field name, in declaration order.</summary>
public static class ProtocolJson
{
    /// <summary>Two-space indentation, line-feed breaks, one space after each colon; non-ASCII is escaped, so the text is ASCII.</summary>
    public static JsonSerializerOptions Indented { get; } = Freeze(new JsonSerializerOptions
    {
        IncludeFields = true,
        WriteIndented = true,
        IndentCharacter = ' ',
        IndentSize = 2,
        NewLine = "\n",
    });

    public static JsonSerializerOptions Compact { get; } = Freeze(new JsonSerializerOptions
    {
        IncludeFields = true,
    });

    private static JsonSerializerOptions Freeze(JsonSerializerOptions options)
    {
        options.TypeInfoResolver = new System.Text.Json.Serialization.Metadata.DefaultJsonTypeInfoResolver();
        options.MakeReadOnly();
        return options;
    }
}
