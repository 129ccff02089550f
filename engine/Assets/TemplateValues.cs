/*
 * Sets the members of a component, or of an object nested in one, from JSON. ApplyMembers finds
 * each member's slot with MemberBinder, has Convert turn the JSON into the slot's type, and calls
 * the setter. Convert picks a reader by type and recurses for arrays, lists, dictionaries and
 * nested objects, which go back through ApplyMembers. Readers signal a bad value by throwing, and
 * the nearest ApplyMembers logs it and moves to the next member. References are looked up with
 * _findNode, so the node tree must be complete first.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Converts the JSON value of a template member to the member's type, loading referenced assets through the store
/// and resolving {"ref": ...} node and component references in the finished tree. Members of nested objects are
/// set one by one, so one bad member is logged and skipped without losing its siblings.
/// </summary>
internal sealed class TemplateValues
{
    /// <summary>
    /// Matched by exact type, so these go to the store whatever the JSON kind; anything but a
    /// string path is then reported by LoadAsset.
    /// </summary>
    private static readonly HashSet<Type> AssetTypes =
    [
        typeof(Sprite), typeof(Texture), typeof(SpriteAtlas), typeof(FontAsset), typeof(Material), typeof(AudioClip), typeof(Prefab),
    ];

    private readonly AssetStore _store;
    private readonly AssetFolder _folder;
    private readonly string _document;
    /// <summary>
    /// Returns null when no node is at the path; ResolveNode and ResolveComponent turn that into an
    /// error.
    /// </summary>
    private readonly Func<string, Node?> _findNode;

    public TemplateValues(AssetStore store, AssetFolder folder, string document, Func<string, Node?> findNode)
    {
        _store = store;
        _folder = folder;
        _document = document;
        _findNode = findNode;
    }

    /// <summary>Sets every member of <paramref name="target"/> named in <paramref name="members"/>; "type" is skipped for components.</summary>
    public void ApplyMembers(object target, JsonElement members, Node node, string component, string prefix)
    {
        foreach (var member in members.EnumerateObject())
        {
            // "type" names the component's class at the top level. In a nested object it is an
            // ordinary member and is set.
            if (prefix.Length == 0 && target is Component && member.Name == "type") continue;
            // Builds the path shown in log lines, for example "waves[2].speed" for a member of the
            // third item of waves.
            var label = prefix.Length == 0 ? member.Name : prefix + "." + member.Name;
            try
            {
                // Thrown inside the try, so an unknown member is logged like a bad value and the
                // loop goes on.
                var slot = MemberBinder.Find(target.GetType(), member.Name)
                           ?? throw new TemplateValueException($"{target.GetType().Name} has no settable member of that name");
                var value = Convert(member.Value, slot.Type, node, component, label);
                slot.Set(target, value);
            }
            catch (TemplateValueException e)
            {
                Report(node, component, label, e.Message);
            }
            catch (Exception e)
            {
                // Catches failures of setters, constructors and other calls. Reflection wraps what
                // a property setter throws, so the inner message is preferred.
                Report(node, component, label, (e.InnerException ?? e).Message);
            }
        }
    }

    private void Report(Node node, string component, string member, string reason) =>
        Log.Error($"{_document}: node '{node.Path}', component {component}, member '{member}': {reason}");

    /// <summary>
    /// The order of the tests matters: exact types come first, then references, collections, asset
    /// paths and nested objects, with the JSON serializer as the last resort. The result must be
    /// assignable to the member, or its setter throws.
    /// </summary>
    private object? Convert(JsonElement value, Type type, Node node, string component, string label)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        if (value.ValueKind == JsonValueKind.Null)
        {
            // Null suits classes, interfaces and nullable values such as int?, but not a plain
            // int.
            if (type.IsValueType && underlying == null) throw new TemplateValueException($"null is not a {type.Name}");
            return null;
        }
        // From here on, int? is read like int; the boxed int also fits the nullable member.
        type = underlying ?? type;

        // The clone stays usable after the source JSON document is disposed.
        if (type == typeof(JsonElement)) return value.Clone();
        if (type == typeof(string)) return value.ValueKind == JsonValueKind.String ? value.GetString() : throw Expected("a string", value);
        if (type == typeof(bool))
        {
            return value.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Expected("true or false", value),
            };
        }
        if (type.IsEnum) return ReadEnum(value, type);
        // Decimal is named separately because IsPrimitive is false for it. Char is primitive and
        // gets its own branch in ReadNumber.
        if (type.IsPrimitive || type == typeof(decimal)) return ReadNumber(value, type);
        if (type == typeof(Vector2)) { var f = ReadFloats(value, 2, type); return new Vector2(f[0], f[1]); }
        if (type == typeof(Vector3)) { var f = ReadFloats(value, 3, type); return new Vector3(f[0], f[1], f[2]); }
        if (type == typeof(Vector4)) { var f = ReadFloats(value, 4, type); return new Vector4(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Rect)) { var f = ReadFloats(value, 4, type); return new Rect(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Color)) return ReadColor(value);
        if (AssetTypes.Contains(type)) return LoadAsset(value, type);
        if (type == typeof(Node)) return ResolveNode(value);
        // An interface counts as a component reference only when the JSON is an object, so an
        // IList member given an array goes on to ReadList.
        if (typeof(Component).IsAssignableFrom(type) || type.IsInterface && value.ValueKind == JsonValueKind.Object) return ResolveComponent(value, type);
        if (type.IsArray) return ReadArray(value, type.GetElementType()!, node, component, label);
        if (ListElementType(type) is { } listElement) return ReadList(value, type, listElement, node, component, label);
        if (DictionaryValueType(type) is { } dictValue) return ReadDictionary(value, type, dictValue, node, component, label);
        // A string for a class not handled above is taken as an asset path; the store decides
        // whether it can load that type.
        if (value.ValueKind == JsonValueKind.String && type.IsClass) return LoadAsset(value, type);
        if (value.ValueKind == JsonValueKind.Object && !type.IsAbstract && HasDefaultConstructor(type))
        {
            // Builds a new object rather than changing the one the member holds, so keys left out
            // keep the values from construction. A struct is boxed here, and the setters change
            // that box.
            var nested = Activator.CreateInstance(type, nonPublic: true)!;
            // Faults inside the nested object are logged in this call, so the object is still
            // returned with its other members set.
            ApplyMembers(nested, value, node, component, label);
            return nested;
        }
        try
        {
            return JsonSerializer.Deserialize(value, type, AssetJson.Options);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            // Rethrown as a template error, so the log names the target type as well as the
            // parser's reason.
            throw new TemplateValueException($"cannot read a {type.Name}: {e.Message}");
        }
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write it in a throw expression.
    /// The number 5 where a string belongs gives "expected a string, got number 5".
    /// </summary>
    private static TemplateValueException Expected(string what, JsonElement value) =>
        new($"expected {what}, got {value.ValueKind.ToString().ToLowerInvariant()} {Shorten(value.GetRawText())}");

    /// <summary>
    /// Keeps log lines short: a longer text is cut to 37 characters plus three dots, 40 in all.
    /// </summary>
    private static string Shorten(string text) => text.Length <= 40 ? text : text[..37] + "...";

    private static object ReadEnum(JsonElement value, Type type)
    {
        // The number is converted without checking that the enum has a name for it, so combined
        // flag values pass.
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var number)) return Enum.ToObject(type, number);
        // Names match in any letter case. TryParse also accepts digits in a string and names
        // separated by commas.
        if (value.ValueKind == JsonValueKind.String && Enum.TryParse(type, value.GetString(), ignoreCase: true, out var parsed)) return parsed!;
        throw new TemplateValueException($"{Shorten(value.GetRawText())} is not a {type.Name} (one of {string.Join(", ", Enum.GetNames(type))})");
    }

    private static object ReadNumber(JsonElement value, Type type)
    {
        if (type == typeof(char))
        {
            var s = value.ValueKind == JsonValueKind.String ? value.GetString() : null;
            // Length counts UTF-16 units, so a character stored as a surrogate pair is refused.
            return s is { Length: 1 } ? s[0] : throw Expected("a one-character string", value);
        }
        if (value.ValueKind != JsonValueKind.Number) throw Expected("a number", value);
        // Each arm boxes its own numeric type, which the setter needs, or yields null when the
        // value does not fit. For a byte, both 300 and 1.5 give null and end in the "does not fit"
        // error below.
        object? result = Type.GetTypeCode(type) switch
        {
            TypeCode.Int32 => value.TryGetInt32(out var v) ? v : null,
            TypeCode.Int64 => value.TryGetInt64(out var v) ? v : null,
            TypeCode.Int16 => value.TryGetInt16(out var v) ? v : null,
            TypeCode.Byte => value.TryGetByte(out var v) ? v : null,
            TypeCode.SByte => value.TryGetSByte(out var v) ? v : null,
            TypeCode.UInt16 => value.TryGetUInt16(out var v) ? v : null,
            TypeCode.UInt32 => value.TryGetUInt32(out var v) ? v : null,
            TypeCode.UInt64 => value.TryGetUInt64(out var v) ? v : null,
            TypeCode.Single => value.TryGetSingle(out var v) && float.IsFinite(v) ? v : null,
            TypeCode.Double => value.TryGetDouble(out var v) ? v : null,
            TypeCode.Decimal => value.TryGetDecimal(out var v) ? v : null,
            _ => throw new TemplateValueException($"{type.Name} members cannot be set from templates"),
        };
        return result ?? throw new TemplateValueException($"{value.GetRawText()} does not fit a {type.Name}");
    }

    /// <summary>An array of 1..<paramref name="max"/> numbers; missing trailing components are zero.</summary>
    internal static float[] ReadFloats(JsonElement value, int max, Type type)
    {
        // The kind is tested first because GetArrayLength throws on anything but an array.
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() is 0 || value.GetArrayLength() > max)
            throw new TemplateValueException($"a {type.Name} is an array of up to {max} numbers, got {Shorten(value.GetRawText())}");
        // Sized to max whatever the input length, so callers can index all of it: [1, 2] with max
        // 3 gives 1, 2, 0.
        var result = new float[max];
        var i = 0;
        foreach (var item in value.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number) throw new TemplateValueException($"a {type.Name} holds numbers only, got {Shorten(value.GetRawText())}");
            result[i++] = item.GetSingle();
        }
        return result;
    }

    internal static Color ReadColor(JsonElement value)
    {
        if (value.ValueKind == JsonValueKind.String)
        {
            return Color.TryParseHex(value.GetString(), out var c)
                ? c
                : throw new TemplateValueException($"'{value.GetString()}' is not a colour (#RRGGBB or #RRGGBBAA)");
        }
        if (value.ValueKind == JsonValueKind.Array && value.GetArrayLength() is 3 or 4)
        {
            var f = ReadFloats(value, 4, typeof(Color));
            // Padding would make a missing alpha 0, fully transparent, so three numbers get alpha
            // 1: [1, 0, 0] is opaque red.
            return new Color(f[0], f[1], f[2], value.GetArrayLength() == 4 ? f[3] : 1f);
        }
        throw new TemplateValueException($"a colour is \"#RRGGBB(AA)\" or [r, g, b, a] in 0..1, got {Shorten(value.GetRawText())}");
    }

    /// <summary>
    /// Loads the asset relative to the document's folder through the store. When the store returns
    /// null, its problem text becomes the error logged for the member.
    /// </summary>
    private object LoadAsset(JsonElement value, Type type)
    {
        if (value.ValueKind != JsonValueKind.String) throw Expected($"the path of a {type.Name}", value);
        var path = value.GetString()!;
        return _store.LoadDependency(_folder, path, type, out var problem) ?? throw new TemplateValueException(problem!);
    }

    /// <summary>
    /// Splits {"ref": "Panel/Icon", "component": "Image"} into the returned path and componentName.
    /// Without a "component" key componentName is null; with one, it must be a string.
    /// </summary>
    private static string ReadRef(JsonElement value, out string? componentName)
    {
        componentName = null;
        if (value.ValueKind != JsonValueKind.Object || !value.TryGetProperty("ref", out var r) || r.ValueKind != JsonValueKind.String)
            throw new TemplateValueException($"a reference is {{\"ref\": \"path/in/template\"}}, got {Shorten(value.GetRawText())}");
        if (value.TryGetProperty("component", out var c))
        {
            componentName = c.ValueKind == JsonValueKind.String ? c.GetString() : throw new TemplateValueException("\"component\" must be a type name");
        }
        return r.GetString()!;
    }

    private Node ResolveNode(JsonElement value)
    {
        // A node reference has no use for the component name, so it is discarded.
        var path = ReadRef(value, out _);
        return _findNode(path) ?? throw new TemplateValueException($"no node at '{path}'");
    }

    /// <summary>
    /// Finds the node, then returns its first live component of the wanted class, subclasses
    /// included. Without a component name the member's own type is what is wanted, which may be an
    /// interface.
    /// </summary>
    private object ResolveComponent(JsonElement value, Type type)
    {
        var path = ReadRef(value, out var componentName);
        var target = _findNode(path) ?? throw new TemplateValueException($"no node at '{path}'");
        var wanted = type;
        if (componentName != null)
        {
            wanted = ComponentTypes.Find(componentName, out var problem) ?? throw new TemplateValueException(problem!);
            // Checked before the search, so the log says the named class does not suit the member
            // rather than that it is missing.
            if (!type.IsAssignableFrom(wanted)) throw new TemplateValueException($"{wanted.Name} is not a {type.Name}");
        }
        foreach (var c in target.Components)
        {
            if (!c.IsDestroyed && wanted.IsInstanceOfType(c)) return c;
        }
        throw new TemplateValueException($"node '{path}' has no {wanted.Name}");
    }

    /// <summary>
    /// Converts the items in order into an array of the JSON's length. An item that throws abandons
    /// the whole array and the member keeps its old value, whereas a bad member inside an object
    /// item is just logged.
    /// </summary>
    private Array ReadArray(JsonElement value, Type element, Node node, string component, string label)
    {
        if (value.ValueKind != JsonValueKind.Array) throw Expected("an array", value);
        var array = Array.CreateInstance(element, value.GetArrayLength());
        var i = 0;
        foreach (var item in value.EnumerateArray())
        {
            array.SetValue(Convert(item, element, node, component, $"{label}[{i}]"), i);
            i++;
        }
        return array;
    }

    private object ReadList(JsonElement value, Type type, Type element, Node node, string component, string label)
    {
        if (value.ValueKind != JsonValueKind.Array) throw Expected("an array", value);
        // An interface cannot be instantiated; List<T> implements each interface that
        // ListElementType accepts.
        var listType = type.IsInterface ? typeof(List<>).MakeGenericType(element) : type;
        var list = (IList)Activator.CreateInstance(listType)!;
        var i = 0;
        foreach (var item in value.EnumerateArray()) list.Add(Convert(item, element, node, component, $"{label}[{i++}]"));
        return list;
    }

    private object ReadDictionary(JsonElement value, Type type, Type valueType, Node node, string component, string label)
    {
        if (value.ValueKind != JsonValueKind.Object) throw Expected("an object", value);
        var dictType = type.IsInterface ? typeof(Dictionary<,>).MakeGenericType(typeof(string), valueType) : type;
        var dict = (IDictionary)Activator.CreateInstance(dictType)!;
        // The indexer lets a repeated key overwrite the earlier entry, where Add would throw.
        foreach (var entry in value.EnumerateObject()) dict[entry.Name] = Convert(entry.Value, valueType, node, component, $"{label}.{entry.Name}");
        return dict;
    }

    /// <summary>
    /// Gives T for List&lt;T&gt; and four of its interfaces, otherwise null, which sends Convert on
    /// to its next test. The match is on the generic definition itself, so a class derived from
    /// List&lt;T&gt; is not recognised.
    /// </summary>
    private static Type? ListElementType(Type type)
    {
        if (!type.IsGenericType) return null;
        var def = type.GetGenericTypeDefinition();
        if (def == typeof(List<>) || def == typeof(IList<>) || def == typeof(IReadOnlyList<>) || def == typeof(IEnumerable<>) || def == typeof(ICollection<>))
            return type.GetGenericArguments()[0];
        return null;
    }

    /// <summary>
    /// Gives the value type of a dictionary with string keys, otherwise null. Keys must be strings
    /// because ReadDictionary uses the JSON property names unconverted.
    /// </summary>
    private static Type? DictionaryValueType(Type type)
    {
        if (!type.IsGenericType) return null;
        var def = type.GetGenericTypeDefinition();
        var args = type.GetGenericArguments();
        if ((def == typeof(Dictionary<,>) || def == typeof(IDictionary<,>) || def == typeof(IReadOnlyDictionary<,>)) && args[0] == typeof(string))
            return args[1];
        return null;
    }

    /// <summary>
    /// A struct can be created without a declared constructor, and GetConstructor may find none, so
    /// value types are accepted first.
    /// </summary>
    private static bool HasDefaultConstructor(Type type) =>
        type.IsValueType || type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null;
}
