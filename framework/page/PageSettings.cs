using System.Numerics;

namespace MapleKit;

/// <summary>What the UI camera clears before drawing the pages.</summary>
public enum CameraClearFlags
{
    Skybox = 1,
    SolidColor = 2,
    Depth = 3,
    Nothing = 4,
}

/// <summary>How the page manager builds its canvases and UI camera.</summary>
public sealed class PageSettings : SettingsBase
{
    public override string SettingsName => "页面设置";

    public override int PriotyInWindow => 5;

    /// <summary>Reference resolution of every canvas.</summary>
    public Vector2 targetScreenSize = new(720, 1280);

    /// <summary>Close pages when a scene unloads.</summary>
    public bool isClearUIOnSceneUnload = true;

    /// <summary>Sorting-order step between layers.</summary>
    public int orderSpace = 200;

    /// <summary>Render order of the UI camera.</summary>
    public int cameraDepth = 1;

    public CameraClearFlags cameraClearFlags = CameraClearFlags.Depth;

    /// <summary>Restrict the UI camera and UI objects to one render layer.</summary>
    public bool isUICameraTargetLayerMask;

    public bool orthographic;

    /// <summary>UI camera culling mask when restricted (layer 5 only).</summary>
    public int cameraCullingMask = 32;

    /// <summary>Render layer given to canvases and page objects when restricted.</summary>
    public int uiLayer = 5;
}
