/*
 * Reads one JSON document in two passes. Build walks it recursively through BuildNode and
 * BuildChild, creating nodes with their rectangles, while AddComponent creates components and
 * queues them with their JSON in _pending. ApplyMembers then hands that queue to TemplateValues,
 * so it must be called after Build, and the JSON document must not be disposed before it returns.
 * A bad key, child or component is logged and skipped, but a root that is not a JSON object makes
 * Build throw.
 */
using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Builds detached node trees from the node format of templates and scenes (see README.md): nodes, rectangles and
/// components first, then, once the whole tree exists, every component's members, so references can point anywhere
/// in it. Faults are logged with the document, node, component and member; the rest of the tree is still built.
/// </summary>
internal sealed class NodeTreeBuilder
{
    private readonly AssetStore _store;
    private readonly AssetFolder _folder;
    private readonly string _document;
    /// <summary>
    /// Components in creation order, each with its class name for log lines and its whole JSON
    /// object, "type" included.
    /// </summary>
    private readonly List<(Component Component, string TypeName, JsonElement Members)> _pending = new();

    /// <param name="document">How log lines name the document, for example "Template Battle/Pet".</param>
    public NodeTreeBuilder(AssetStore store, AssetFolder folder, string document)
    {
        _store = store;
        _folder = folder;
        _document = document;
    }

    /// <summary>Builds one tree without parent or scene; its components stay asleep.</summary>
    public Node Build(JsonElement doc, string defaultName) => BuildNode(doc, null, defaultName);

    /// <summary>Sets the members of every component built so far; <paramref name="findNode"/> resolves reference paths.</summary>
    public void ApplyMembers(Func<string, Node?> findNode)
    {
        var values = new TemplateValues(_store, _folder, _document, findNode);
        // The empty prefix marks the component's own level, where TemplateValues skips the "type"
        // key. A nested object gets a non-empty prefix.
        foreach (var (component, typeName, members) in _pending) values.ApplyMembers(component, members, component.Node, typeName, "");
        // Emptied so that a second call does not set the same members again.
        _pending.Clear();
    }

    private Node BuildNode(JsonElement doc, Node? parent, string defaultName)
    {
        // Reached with a non-object only for the root, because BuildChild checks children first.
        if (doc.ValueKind != JsonValueKind.Object) throw new AssetFormatException($"a node must be a JSON object, got {doc.ValueKind}");
        // Read ahead of the loop because the node needs its name at construction, wherever "name"
        // stands in the JSON. With "name": 5 the node gets defaultName, and the loop below logs
        // the wrong type.
        var name = doc.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : defaultName;
        var node = new Node(name);
        // Attached before its own keys are read, so its rectangle, components and children are
        // applied to a node already in the tree.
        if (parent != null) node.SetParent(parent);

        // Keys take effect in document order, except the name, which is already set.
        foreach (var property in doc.EnumerateObject())
        {
            var value = property.Value;
            switch (property.Name)
            {
                case "name":
                    if (value.ValueKind != JsonValueKind.String) NodeError(node, "name", "expected a string");
                    break;
                case "active":
                    if (value.ValueKind is JsonValueKind.True or JsonValueKind.False) node.SetActive(value.GetBoolean());
                    else NodeError(node, "active", "expected true or false");
                    break;
                case "layer":
                    if (value.TryGetInt32Safe(out var layer)) node.Layer = layer;
                    else NodeError(node, "layer", "expected an integer");
                    break;
                case "rect":
                    ApplyRect(node, value);
                    break;
                case "components":
                    if (value.ValueKind != JsonValueKind.Array) NodeError(node, "components", "expected an array");
                    else foreach (var c in value.EnumerateArray()) AddComponent(node, c);
                    break;
                case "children":
                    if (value.ValueKind != JsonValueKind.Array) NodeError(node, "children", "expected an array");
                    else foreach (var child in value.EnumerateArray()) BuildChild(child, node);
                    break;
                default:
                    Log.Warning($"{_document}: node '{node.Path}' has an unknown key '{property.Name}'; it is ignored");
                    break;
            }
        }
        return node;
    }

    /// <summary>
    /// Logs a malformed child against the parent and returns instead of throwing, so its siblings
    /// are still built. A child without a name is called "Node".
    /// </summary>
    private void BuildChild(JsonElement doc, Node parent)
    {
        if (doc.ValueKind != JsonValueKind.Object)
        {
            NodeError(parent, "children", $"a child must be a JSON object, got {doc.ValueKind}");
            return;
        }
        BuildNode(doc, parent, "Node");
    }

    /// <summary>
    /// Creates the component and attaches it at once, but leaves its members for ApplyMembers,
    /// since a reference may point to a node that is not built yet. An unknown, ambiguous or
    /// failing type costs just this component.
    /// </summary>
    private void AddComponent(Node node, JsonElement doc)
    {
        if (doc.ValueKind != JsonValueKind.Object || !doc.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String)
        {
            NodeError(node, "components", "a component must be an object with a \"type\" name");
            return;
        }
        var typeName = t.GetString()!;
        var type = ComponentTypes.Find(typeName, out var problem);
        if (type == null)
        {
            Log.Error($"{_document}: node '{node.Path}' has {problem}; the component is left out");
            return;
        }
        Component component;
        try
        {
            // With nonPublic set, a private or internal parameterless constructor is accepted too.
            component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (Exception e)
        {
            // Reflection wraps an exception thrown by the constructor, so the inner message is the
            // useful one. A missing constructor has no inner exception and uses its own message.
            Log.Error($"{_document}: node '{node.Path}': {type.Name} could not be created: {(e.InnerException ?? e).Message}");
            return;
        }
        // Must come before the members are applied, because ApplyMembers reads component.Node and
        // references look through a node's components.
        node.AddComponent(component);
        _pending.Add((component, type.Name, doc));
    }

    /// <summary>Rectangle keys apply in a fixed order: stretch, anchors, pivot, size, position, rotation, scale, offsets.</summary>
    private void ApplyRect(Node node, JsonElement rect)
    {
        if (rect.ValueKind != JsonValueKind.Object)
        {
            NodeError(node, "rect", "expected an object");
            return;
        }
        // The loop below follows this list, not the JSON: {"pos": [5, 5], "anchorMin": [0, 0]}
        // sets anchorMin first. A new key needs an entry here as well as a case in ApplyRectValue.
        string[] order = ["stretch", "anchorMin", "anchorMax", "pivot", "size", "pos", "rot", "scale", "offsetMin", "offsetMax"];
        foreach (var property in rect.EnumerateObject())
        {
            if (!order.Contains(property.Name)) Log.Warning($"{_document}: node '{node.Path}' has an unknown key 'rect.{property.Name}'; it is ignored");
        }
        foreach (var key in order)
        {
            if (!rect.TryGetProperty(key, out var value)) continue;
            try
            {
                ApplyRectValue(node, key, value);
            }
            catch (TemplateValueException e)
            {
                // The failed key leaves its property as it was, and the keys after it are still
                // applied.
                NodeError(node, "rect." + key, e.Message);
            }
        }
    }

    private static void ApplyRectValue(Node node, string key, JsonElement value)
    {
        switch (key)
        {
            case "stretch":
                if (value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new TemplateValueException("expected true or false");
                // False does nothing; it does not undo a stretch.
                if (value.GetBoolean()) node.Stretch();
                break;
            case "anchorMin": node.AnchorMin = Vec2(value); break;
            case "anchorMax": node.AnchorMax = Vec2(value); break;
            case "pivot": node.Pivot = Vec2(value); break;
            case "size": node.SizeDelta = Vec2(value); break;
            case "offsetMin": node.OffsetMin = Vec2(value); break;
            case "offsetMax": node.OffsetMax = Vec2(value); break;
            case "pos":
                // ReadFloats fills missing numbers with zero, so [10, 20] gives z = 0.
                var p = TemplateValues.ReadFloats(value, 3, typeof(Vector3));
                node.AnchoredPosition3D = new Vector3(p[0], p[1], p[2]);
                break;
            case "rot":
                // A plain number turns around z: 90 gives (0, 0, 90). An array gives the angles
                // from x onwards.
                node.LocalEulerAngles = value.ValueKind == JsonValueKind.Number
                    ? new Vector3(0, 0, value.GetSingle())
                    : ToVector3(TemplateValues.ReadFloats(value, 3, typeof(Vector3)));
                break;
            case "scale":
                if (value.ValueKind == JsonValueKind.Number)
                {
                    var s = value.GetSingle();
                    node.LocalScale = new Vector3(s, s, s);
                }
                else
                {
                    var f = TemplateValues.ReadFloats(value, 3, typeof(Vector3));
                    // The padding of ReadFloats would make z zero here, so a two-number scale
                    // takes 1 instead: [2, 3] gives (2, 3, 1).
                    node.LocalScale = new Vector3(f[0], f[1], value.GetArrayLength() == 3 ? f[2] : 1f);
                }
                break;
        }
    }

    /// <summary>
    /// Needs exactly two numbers. ReadFloats rejects non-arrays and longer arrays but would pad [5]
    /// to (5, 0), so the length is checked again afterwards.
    /// </summary>
    private static Vector2 Vec2(JsonElement value)
    {
        var f = TemplateValues.ReadFloats(value, 2, typeof(Vector2));
        if (value.GetArrayLength() != 2) throw new TemplateValueException("expected [x, y]");
        return new Vector2(f[0], f[1]);
    }

    private static Vector3 ToVector3(float[] f) => new(f[0], f[1], f[2]);

    private void NodeError(Node node, string key, string reason) =>
        Log.Error($"{_document}: node '{node.Path}', '{key}': {reason}");
}

internal static class JsonElementExtensions
{
    /// <summary>
    /// TryGetInt32 throws when the element is not a number, so the kind is tested first. A fraction
    /// such as 1.5 or a value beyond the int range gives false.
    /// </summary>
    public static bool TryGetInt32Safe(this JsonElement value, out int result)
    {
        result = 0;
        return value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out result);
    }
}
