/*
 * Defines how data records become JSON and back. CreateOptions installs FieldsOnly, which rewrites
 * each object type's contract when the serializer first needs it. DataBase writes records with
 * Options, and Populate reads them through the same contract, so both directions agree on the
 * fields.
 */
using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Engine;

namespace MapleKit;

/// <summary>
/// The JSON contract of data files: public fields and fields marked <see cref="SerializeFieldAttribute"/>, under
/// their declared names; properties (observable values, computed state) and [NonSerialized] fields are left out.
/// </summary>
internal static class DataJson
{
    public static JsonSerializerOptions Options { get; } = CreateOptions();

    private static JsonSerializerOptions CreateOptions()
    {
        var resolver = new DefaultJsonTypeInfoResolver();
        resolver.Modifiers.Add(FieldsOnly);
        // IncludeFields puts the public fields into the contract that FieldsOnly then filters. The
        // number handling lets NaN and infinities be written, as strings, instead of throwing.
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            TypeInfoResolver = resolver,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        };
        options.MakeReadOnly();
        return options;
    }

    private static void FieldsOnly(JsonTypeInfo typeInfo)
    {
        if (typeInfo.Kind != JsonTypeInfoKind.Object) return;
        // Runs backwards because RemoveAt shifts later entries down, which would make a forward
        // loop skip one.
        for (var i = typeInfo.Properties.Count - 1; i >= 0; i--)
        {
            var member = typeInfo.Properties[i].AttributeProvider;
            if (member is not FieldInfo field || IsNotSerialized(field)) typeInfo.Properties.RemoveAt(i);
        }
        // Reflection does not return a base class's private fields from a derived type, so each
        // level is visited; DeclaredOnly keeps inherited protected fields from being added twice.
        for (var type = typeInfo.Type; type != null && type != typeof(object); type = type.BaseType)
        {
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (IsNotSerialized(field) || field.GetCustomAttribute<SerializeFieldAttribute>() == null) continue;
                var property = typeInfo.CreateJsonPropertyInfo(field.FieldType, field.Name);
                property.Get = field.GetValue;
                property.Set = field.SetValue;
                property.AttributeProvider = field;
                typeInfo.Properties.Add(property);
            }
        }
    }

    private static bool IsNotSerialized(FieldInfo field) => field.IsDefined(typeof(NonSerializedAttribute), inherit: false);

    /// <summary>
    /// Overwrites the fields of <paramref name="target"/> that <paramref name="json"/> names; other fields keep their
    /// values and unknown names are ignored. Every value is read before any is applied, so a failure changes nothing.
    /// </summary>
    public static void Populate(object target, string json)
    {
        var typeInfo = Options.GetTypeInfo(target.GetType());
        using var document = JsonDocument.Parse(json);
        // Text such as [] or null parses but throws here, and LoadData then sets the file aside.
        if (document.RootElement.ValueKind != JsonValueKind.Object)
            throw new JsonException($"Expected a JSON object, found {document.RootElement.ValueKind}.");
        var values = new List<(JsonPropertyInfo Property, object? Value)>();
        foreach (var member in document.RootElement.EnumerateObject())
        {
            var property = Find(typeInfo, member.Name);
            if (property?.Set == null) continue;
            // With {"a":1,"b":"x"} and an int b, this throws before a is assigned. Nested objects
            // and lists are built anew and replace the old ones, not merged. For a repeated name,
            // the last value wins.
            values.Add((property, member.Value.Deserialize(property.PropertyType, Options)));
        }
        foreach (var (property, value) in values) property.Set!(target, value);
    }

    /// <summary>
    /// Matching is case-sensitive: "Gold" does not find a field named gold.
    /// </summary>
    private static JsonPropertyInfo? Find(JsonTypeInfo typeInfo, string name)
    {
        foreach (var property in typeInfo.Properties)
        {
            if (property.Name == name) return property;
        }
        return null;
    }
}
