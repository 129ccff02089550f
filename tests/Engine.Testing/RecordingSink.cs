/*
 * Turns render calls into a list of records that a test can query after drawing. Draws and clip
 * changes share one list, which keeps their relative order, while a separate stack tracks the clip
 * in force. Each draw stores that clip with itself, so a test need not replay the pushes and pops
 * to learn what was visible.
 */
using System.Numerics;

namespace Engine.Testing;

/// <summary>
/// An <see cref="IRenderSink"/> that records every call in order, for tests of what was drawn and how.
/// Text measurement uses the font-free estimate.
/// </summary>
public sealed class RecordingSink : IRenderSink
{
    public abstract record Call;

    /// <summary>A mesh with copies of its vertices and indices; <see cref="Clip"/> is the clip in force when drawn.</summary>
    public sealed record MeshCall(Texture? Texture, UiVertex[] Vertices, ushort[] Indices, Material? Material, Rect? Clip) : Call
    {
        /// <summary>
        /// Takes six indices per quad, so 12 indices give 2 and a remainder is dropped.
        /// </summary>
        public int QuadCount => Indices.Length / 6;

        /// <summary>The screen-space area covered by the triangles.</summary>
        public float Area
        {
            get
            {
                var sum = 0f;
                for (var i = 0; i + 2 < Indices.Length; i += 3)
                {
                    var a = Vertices[Indices[i]].Position;
                    var b = Vertices[Indices[i + 1]].Position;
                    var c = Vertices[Indices[i + 2]].Position;
                    // Half the absolute cross product, so winding does not matter and overlapping
                    // triangles count twice: a 10 by 4 quad gives 20 + 20 = 40.
                    sum += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) * 0.5f;
                }
                return sum;
            }
        }

        /// <summary>The screen bounds of the vertices.</summary>
        public Rect Bounds
        {
            get
            {
                // Starts inverted so that the first vertex sets both corners; with no vertices the
                // inverted extremes reach FromMinMax unchanged.
                var min = new Vector2(float.MaxValue);
                var max = new Vector2(float.MinValue);
                foreach (var v in Vertices)
                {
                    min = Vector2.Min(min, v.Position);
                    max = Vector2.Max(max, v.Position);
                }
                return Rect.FromMinMax(min, max);
            }
        }
    }

    public sealed record TextCall(TextRun Run, Rect? Clip) : Call;

    public sealed record PushClipCall(Rect Rect) : Call;

    public sealed record PopClipCall : Call;

    private readonly Stack<Rect> _clips = new();

    public List<Call> Calls { get; } = new();

    public IEnumerable<MeshCall> Meshes => Calls.OfType<MeshCall>();

    public IEnumerable<TextCall> Texts => Calls.OfType<TextCall>();

    /// <summary>
    /// Null means no clip is in force, which differs from a clip that is empty.
    /// </summary>
    public Rect? CurrentClip => _clips.Count > 0 ? _clips.Peek() : null;

    public void Clear()
    {
        Calls.Clear();
        _clips.Clear();
    }

    /// <summary>
    /// The spans are valid only during the call, so the record needs arrays of its own.
    /// </summary>
    public void DrawMesh(Texture? texture, ReadOnlySpan<UiVertex> vertices, ReadOnlySpan<ushort> indices, Material? material) =>
        Calls.Add(new MeshCall(texture, vertices.ToArray(), indices.ToArray(), material, CurrentClip));

    public void DrawText(in TextRun run) => Calls.Add(new TextCall(run, CurrentClip));

    public void PushClip(Rect screenRect)
    {
        // The stack holds clips already narrowed by their parents, so Peek alone gives the
        // effective one, while the recorded call keeps the rectangle as passed.
        _clips.Push(_clips.Count > 0 ? _clips.Peek().Intersect(screenRect) : screenRect);
        Calls.Add(new PushClipCall(screenRect));
    }

    public void PopClip()
    {
        // Checked first, so an unbalanced pop is not recorded.
        if (_clips.Count == 0) throw new InvalidOperationException("PopClip without a matching PushClip.");
        _clips.Pop();
        Calls.Add(new PopClipCall());
    }

    public Vector2 MeasureText(string text, FontAsset? font, float fontSize, float maxWidth) =>
        TextEstimate.Measure(text, fontSize, maxWidth);
}
