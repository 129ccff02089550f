using System.Numerics;
using Engine;

namespace MapleKit;

/// <summary>
/// The camera the page canvases render through. The engine draws UI in screen space (world == screen pixels),
/// so the camera keeps its settings for the host and converts points as the identity.
/// </summary>
public sealed class UICamera : Component
{
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Depth;

    public int Depth { get; set; } = 1;

    public bool Orthographic { get; set; }

    /// <summary>Render layers drawn; -1 (every layer) unless the settings restrict the UI camera.</summary>
    public int CullingMask { get; set; } = -1;

    public Vector2 WorldToScreenPoint(Vector3 world) => new(world.X, world.Y);

    public Vector3 ScreenToWorldPoint(Vector2 screen) => new(screen, 0);
}
