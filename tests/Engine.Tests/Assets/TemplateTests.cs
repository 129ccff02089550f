/*
 * Tests how node templates and scene files in JSON become node trees with typed components.
 * Loading a Prefab builds an inactive prototype, which many tests inspect directly through Root;
 * Instantiate then makes live copies under a parent node. Tests that need special input write
 * their own file into the fixture copy before the first load of that path, since the store keeps
 * what it has loaded. Mistakes in a template are logged with node, component and member, and
 * building goes on, so tests check both the log and what was still built.
 */
using System.Numerics;
using Engine.Testing;

namespace Engine.Tests.Assets;

public class TemplateTests
{
    [Fact]
    public void Members_of_every_kind_are_set_on_the_prototype()
    {
        using var a = new AssetHost();
        using var log = new LogCapture();
        var root = a.Store.Load<Prefab>("UI/Panel")!.Root;
        var w = root.GetComponent<ProbeWidget>()!;

        Assert.Equal((7, 0.25f, "标题", ProbeMode.Fast), (w.Count, w.Ratio, w.Title, w.Mode));
        Assert.Equal((new Vector2(3, 4), new Vector3(1, 2, 3)), (w.Offset, w.Pos3));
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), w.Tint);
        // Asset members are resolved through the same store, so they are the cached objects
        // themselves and not copies.
        Assert.Same(a.Store.Load<Sprite>("Common/common:xan_lv"), w.Icon);
        Assert.Same(a.Store.Load<Texture>("Common/common"), w.Picture);
        Assert.Same(Material.Grey, w.Look);
        Assert.Equal("Test", w.Font!.Name);
        Assert.Equal("fast", w.Table!.Name);
        Assert.True(w.IsPopup); // a [SerializeField] private field of the base class
        // The 9 sits in a private field marked SerializeField, so the attribute also works inside
        // nested objects.
        Assert.Equal((1.5f, 9), (w.Settings.Speed, w.Settings.Hidden));
        Assert.Equal(new[] { Vector2.One, new Vector2(2, 2) }, w.Settings.Points);
        Assert.Equal(new[] { 1f, 2f }, w.Steps!.Select(s => s.Speed));

        var text = root.Find("Content/close_btn/Text")!.GetComponent<ProbeLabel>();
        var title = root.Find("Title")!.GetComponent<ProbeLabel>();
        Assert.Same(root.Find("Content/close_btn"), w.Target);
        Assert.Same(text, w.Label);
        // References in lists keep the order of the file, and the same label may be referenced
        // from several members.
        Assert.Equal(new[] { text, title }, w.Labels);
        Assert.Equal(new[] { title }, w.LabelArray);
        Assert.Equal(("X", "hello"), (text!.Text, title!.Text));
        // Checks only entries from the template builder; other errors in the log do not fail this
        // test.
        Assert.DoesNotContain(log.Errors, e => e.StartsWith("Template"));
        Assert.Empty(log.Warnings);
    }

    [Fact]
    public void The_engine_widgets_build_from_the_documented_format()
    {
        using var a = new AssetHost();
        using var log = new LogCapture();
        // "type" picks the component class and "Type" sets the Image property of that name, so the
        // two keys differ only by case and must not be merged. A class may be named in short or
        // with its namespace, as Image and Engine.Button show.
        a.Fixture.Write("Resources/UI/Close.prefab.json", """
            { "name": "close_btn", "active": true,
              "rect": { "anchorMin": [0.5, 0.5], "anchorMax": [0.5, 0.5], "pivot": [0.5, 0.5], "pos": [0, 0], "size": [100, 100], "rot": 0, "scale": [1, 1] },
              "components": [
                { "type": "Image", "sprite": "Common/common:xan_lv", "color": "#FFFFFFFF", "raycastTarget": false, "Type": "Sliced", "material": "Common/Material/ImageGrey" },
                { "type": "Engine.Button", "image": { "ref": "" }, "interactable": false } ] }
            """);

        var root = a.Store.Load<Prefab>("UI/Close")!.Instantiate(a.Host.CreateRoot("Canvas"));

        var image = root.GetComponent<Image>()!;
        Assert.Equal(("xan_lv", ImageType.Sliced, false), (image.Sprite!.Name, image.Type, image.RaycastTarget));
        Assert.Same(Material.Grey, image.Material);
        var button = root.GetComponent<Button>()!;
        // The reference leads to the button's own node, and the member's type selects the Image
        // component on it.
        Assert.Same(image, button.Image);
        Assert.False(button.Interactable);
        Assert.DoesNotContain(log.Errors, e => e.StartsWith("Template"));
    }

    [Fact]
    public void Rect_keys_place_the_node()
    {
        using var a = new AssetHost();
        var root = a.Store.Load<Prefab>("UI/Panel")!.Root;
        var content = root.Find("Content")!;
        var button = root.Find("Content/close_btn")!;

        Assert.Equal((Vector2.Zero, Vector2.One, Vector2.Zero), (content.AnchorMin, content.AnchorMax, content.SizeDelta));
        Assert.Equal((Vector2.One, Vector2.One, Vector2.One), (button.AnchorMin, button.AnchorMax, button.Pivot));
        Assert.Equal((new Vector2(-10, -20), new Vector2(80, 60)), (button.AnchoredPosition, button.SizeDelta));
        // The rotation is a single angle about Z, and the scale below keeps Z at 1.
        Assert.Equal(new Vector3(0, 0, 90), button.LocalEulerAngles);
        Assert.Equal(new Vector3(2, 3, 1), button.LocalScale);
        // Find returned this node although it is inactive, so lookups by path do not skip inactive
        // nodes.
        Assert.False(button.ActiveSelf);
        Assert.True(root.Find("Title")!.ActiveSelf);
    }

    [Fact]
    public void Instances_are_live_copies_whose_references_point_into_the_copy()
    {
        using var a = new AssetHost();
        var prefab = a.Store.Load<Prefab>("UI/Panel")!;
        var parent = a.Host.CreateRoot("Canvas");

        var instance = prefab.Instantiate(parent);
        var w = instance.GetComponent<ProbeWidget>()!;
        var title = instance.Find("Title")!.GetComponent<ProbeLabel>()!;

        Assert.Same(parent, instance.Parent);
        // References are compared with nodes found inside the instance. If copying left them
        // pointing at the prototype, these checks would fail although the values look the same.
        Assert.Same(instance.Find("Content/close_btn"), w.Target);
        Assert.Same(instance.Find("Content/close_btn/Text")!.GetComponent<ProbeLabel>(), w.Label);
        Assert.Same(title, w.Labels[1]);
        Assert.Equal(1, title.AwakeCount);
        // The prototype is never active in a hierarchy, so its components do not wake; only the
        // copy's label has counted one.
        Assert.Equal(0, prefab.Root.Find("Title")!.GetComponent<ProbeLabel>()!.AwakeCount);
        Assert.False(prefab.Root.ActiveInHierarchy);

        var second = prefab.Instantiate(parent);
        Assert.NotSame(w, second.GetComponent<ProbeWidget>());
        // Instantiating twice neither changes nor replaces the cached prefab.
        Assert.Same(prefab, a.Store.Load<Prefab>("UI/Panel"));
    }

    [Fact]
    public void An_unknown_component_type_is_logged_and_the_node_is_still_built()
    {
        using var a = new AssetHost();
        using var log = new LogCapture();
        a.Fixture.Write("Resources/UI/Unknown.prefab.json", """
            { "name": "Root", "children": [
                { "name": "Child", "components": [{ "type": "NoSuchWidget" }, { "type": "ProbeLabel", "text": "kept" }] } ] }
            """);

        // The error arises while the prototype is built, so no instance is needed to see it.
        var root = a.Store.Load<Prefab>("UI/Unknown")!.Root;

        // The label follows the unknown component in the same list, so it also shows that the
        // remaining components are still added.
        Assert.Equal("kept", root.Find("Child")!.GetComponent<ProbeLabel>()!.Text);
        var error = Assert.Single(log.Errors);
        Assert.Contains("Template UI/Unknown", error);
        Assert.Contains("'Root/Child'", error);
        Assert.Contains("NoSuchWidget", error);
    }

    /// <summary>
    /// Each row gives a JSON member, the member name expected in the log and a part of the reason.
    /// A fault inside a nested object is reported with a dotted name such as settings.speed, while
    /// a bad list element is reported under the list's own name.
    /// </summary>
    [Theory]
    [InlineData("\"count\": \"seven\"", "count", "expected a number")]
    [InlineData("\"count\": 1.5", "count", "does not fit a Int32")]
    [InlineData("\"nothing\": 1", "nothing", "no settable member")]
    [InlineData("\"_secret\": 5", "_secret", "no settable member")]
    [InlineData("\"isPopup\": 1", "isPopup", "expected true or false")]
    [InlineData("\"_isPopup\": null", "_isPopup", "null is not a Boolean")]
    [InlineData("\"mode\": \"Medium\"", "mode", "is not a ProbeMode")]
    [InlineData("\"tint\": \"#GG0000\"", "tint", "is not a colour")]
    [InlineData("\"offset\": [1, 2, 3]", "offset", "array of up to 2 numbers")]
    [InlineData("\"icon\": \"Common/common:nope\"", "icon", "was not found")]
    [InlineData("\"picture\": \"Data/Speed\"", "picture", "is not a Texture")]
    [InlineData("\"target\": { \"ref\": \"no/such\" }", "target", "no node at 'no/such'")]
    [InlineData("\"label\": { \"ref\": \"\" }", "label", "has no ProbeLabel")]
    [InlineData("\"label\": { \"ref\": \"Child\", \"component\": \"ProbeWidget\" }", "label", "ProbeWidget is not a ProbeLabel")]
    [InlineData("\"settings\": { \"speed\": \"fast\" }", "settings.speed", "expected a number")]
    [InlineData("\"labels\": [{ \"ref\": \"Child\" }, 3]", "labels", "a reference is")]
    public void A_bad_member_is_logged_with_its_place_and_skipped(string member, string name, string reason)
    {
        using var a = new AssetHost();
        using var log = new LogCapture();
        // With two dollar signs only double braces are filled in, so single braces stay plain
        // JSON. The bad member sits between title and ratio, which shows that members before and
        // after it are still set.
        a.Fixture.Write("Resources/UI/Bad.prefab.json", $$"""
            { "name": "Root",
              "components": [{ "type": "ProbeWidget", "title": "before", {{member}}, "ratio": 0.5 }],
              "children": [{ "name": "Child", "components": [{ "type": "ProbeLabel" }] }] }
            """);

        var w = a.Store.Load<Prefab>("UI/Bad")!.Root.GetComponent<ProbeWidget>()!;

        var error = Assert.Single(log.Errors, e => e.StartsWith("Template"));
        Assert.StartsWith($"Template UI/Bad: node 'Root', component ProbeWidget, member '{name}': ", error);
        Assert.Contains(reason, error);
        Assert.Equal(("before", 0.5f), (w.Title, w.Ratio));
        // These are the starting values of ProbeWidget: a refused member keeps what it had and is
        // not cleared or half set.
        Assert.Equal((0, ProbeMode.Slow, Color.White, 1), (w.Count, w.Mode, w.Tint, w.Secret));
        Assert.Null(w.Target);
    }

    [Fact]
    public void Templates_may_refer_to_other_templates_but_not_to_themselves()
    {
        using var a = new AssetHost();
        using var log = new LogCapture();
        a.Fixture.Write("Resources/UI/Row.prefab.json", """{ "components": [{ "type": "ProbeWidget", "template": "UI/Row" }] }""");
        a.Fixture.Write("Resources/UI/List.prefab.json", """{ "components": [{ "type": "ProbeWidget", "template": "UI/Row" }] }""");

        // Loading List needs Row, and Row then asks for itself while it is still being built. That
        // inner request is refused, which ends the recursion.
        var list = a.Store.Load<Prefab>("UI/List")!;

        var row = list.Root.GetComponent<ProbeWidget>()!.Template!;
        Assert.Same(a.Store.Load<Prefab>("UI/Row"), row);
        // The file gives no name, so the root is named after the last part of its path.
        Assert.Equal("Row", row.Root.Name);
        // Only the self-reference is dropped; Row and its widget are still built and usable from
        // List.
        Assert.Null(row.Root.GetComponent<ProbeWidget>()!.Template);
        Assert.Contains(log.Errors, e => e.Contains("Asset UI/Row refers to itself"));
        // The cycle is logged twice: once for the asset, and once for the member that stayed
        // empty.
        Assert.Contains(log.Errors, e => e.StartsWith("Template UI/Row: node 'Row', component ProbeWidget, member 'template'"));
    }

    [Fact]
    public void A_template_that_is_not_a_node_object_loads_as_null()
    {
        using var a = new AssetHost();
        using var log = new LogCapture();
        // This file is valid JSON with the wrong root kind, and the next is cut off in the middle.
        // Both must end as one "could not be read" error each, whether a Prefab or a Node is
        // requested.
        a.Fixture.Write("Resources/UI/List.prefab.json", "[1, 2]");
        a.Fixture.Write("Resources/UI/Cut.prefab.json", "{ \"name\": ");

        Assert.Null(a.Store.Load<Prefab>("UI/List"));
        Assert.Null(a.Store.Load<Node>("UI/Cut"));
        Assert.Equal(2, log.Errors.Count(e => e.Contains("could not be read as")));
    }

    [Fact]
    public void Scenes_are_built_from_scene_files_through_the_scene_manager()
    {
        using var a = new AssetHost();
        using var log = new LogCapture();

        // Scene loading completes over several frames, so the task has to be pumped.
        var op = a.Pump(a.Host.Runtime.Scenes.LoadAsync("Scenes/Test"));

        Assert.Equal(new[] { "Canvas", "Logic" }, op.Scene.Roots.Select(r => r.Name));
        var title = a.Host.Find("Canvas/Title").GetComponent<ProbeLabel>()!;
        var widget = a.Host.Find("Logic").GetComponent<ProbeWidget>()!;
        // The widget under Logic refers to a label under Canvas, so references in a scene file can
        // cross from one root to another.
        Assert.Same(title, widget.Label);
        // An AwakeCount of 1 shows that scene nodes are live and were woken once.
        Assert.Equal((2, "scene", 1), (widget.Count, title.Text, title.AwakeCount));
        Assert.Empty(log.Errors);
    }
}
