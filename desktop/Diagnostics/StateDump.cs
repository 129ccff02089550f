/*
 * Takes a snapshot of the running game for tools outside the process to read. Write walks each
 * live scene from its roots down and produces one flat array of nodes, in which the path, not
 * nesting, shows the hierarchy. WriteNode opens an object per node, and WriteWidget adds component
 * values to that same object before it is closed.
 */
using System.Numerics;
using System.Text.Json;
using Engine;

namespace Tarn.Desktop.Diagnostics;

/// <summary>
/// Writes the live scene graph as JSON, for scripts and the window test to check what the player would see:
/// every node's path, active flag, screen rectangle (y up) and the values of the widgets on it.
/// </summary>
internal static class StateDump
{
    public static void Write(Runtime runtime, string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder != null) Directory.CreateDirectory(folder);
        // The dump is built under a temporary name beside the target, so a script polling for the
        // path does not find a half-written file. If writing throws, the move is not reached and
        // an earlier dump stays in place.
        var temp = path + ".tmp";
        using (var stream = File.Create(temp))
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("frame", runtime.Clock.FrameCount);
            json.WriteNumber("realTime", runtime.Clock.RealTime);
            json.WriteStartArray("nodes");
            foreach (var scene in runtime.Scenes.LiveScenes)
            {
                foreach (var root in scene.Roots)
                {
                    foreach (var node in root.SelfAndDescendants()) WriteNode(json, scene, node);
                }
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        // This must stay after the using block: disposing the writer flushes its last JSON, and
        // the stream has to be closed before the rename.
        File.Move(temp, path, overwrite: true);
        Log.Info($"State dump written: {path}");
    }

    private static void WriteNode(Utf8JsonWriter json, Scene scene, Node node)
    {
        json.WriteStartObject();
        json.WriteString("scene", scene.Name);
        json.WriteString("path", node.Path);
        json.WriteBoolean("active", node.ActiveInHierarchy);
        Span<Vector3> corners = stackalloc Vector3[4];
        node.GetWorldCorners(corners);
        // Starting from the opposite extremes lets the first corner replace both values.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            min = Vector2.Min(min, new Vector2(c.X, c.Y));
            max = Vector2.Max(max, new Vector2(c.X, c.Y));
        }
        // Written as left, bottom, width, height: corners spanning (10, 20) to (110, 70) give [10,
        // 20, 100, 50]. A rotated node gets the upright box around its corners.
        json.WriteStartArray("rect");
        json.WriteNumberValue(MathF.Round(min.X, 2));
        json.WriteNumberValue(MathF.Round(min.Y, 2));
        json.WriteNumberValue(MathF.Round(max.X - min.X, 2));
        json.WriteNumberValue(MathF.Round(max.Y - min.Y, 2));
        json.WriteEndArray();
        foreach (var component in node.Components) WriteWidget(json, component);
        json.WriteEndObject();
    }

    /// <summary>
    /// Adds properties straight into the node's open object, so names must differ between component
    /// types that can share a node, and from scene, path, active and rect. Components of types not
    /// listed write nothing.
    /// </summary>
    private static void WriteWidget(Utf8JsonWriter json, Component component)
    {
        switch (component)
        {
            case Label label:
                json.WriteString("text", label.Text);
                break;
            case Image image:
                json.WriteNumber("fill", image.FillAmount);
                break;
            case Toggle toggle:
                json.WriteBoolean("isOn", toggle.IsOn);
                break;
            case Slider slider:
                json.WriteNumber("value", slider.Value);
                break;
            case RecyclingView list:
                json.WriteNumber("itemCount", list.ItemCount);
                json.WriteNumber("shownItems", list.ShownItems.Count);
                break;
            case Tarn.ViewPager pager:
                json.WriteNumber("currentPos", pager.CurrentPos);
                json.WriteNumber("snapOffset", pager.SnapOffset);
                break;
            case CanvasGroup group:
                json.WriteNumber("alpha", group.Alpha);
                break;
        }
    }
}
