namespace Engine;

/// <summary>Clips the drawing and the pointer hits of this node's children to its rectangle.</summary>
public sealed class Mask : Component
{
    /// <summary>Whether the mask node's own graphic is drawn.</summary>
    public bool ShowMaskGraphic { get; set; } = true;

    /// <summary>The screen rectangle that bounds the node's (possibly rotated) rectangle.</summary>
    public Rect ScreenRect
    {
        get
        {
            Span<System.Numerics.Vector3> corners = stackalloc System.Numerics.Vector3[4];
            Node.GetWorldCorners(corners);
            var minX = corners[0].X;
            var minY = corners[0].Y;
            var maxX = minX;
            var maxY = minY;
            for (var i = 1; i < 4; i++)
            {
                minX = MathF.Min(minX, corners[i].X);
                minY = MathF.Min(minY, corners[i].Y);
                maxX = MathF.Max(maxX, corners[i].X);
                maxY = MathF.Max(maxY, corners[i].Y);
            }
            return new Rect(minX, minY, maxX - minX, maxY - minY);
        }
    }
}
