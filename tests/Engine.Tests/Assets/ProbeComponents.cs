/*
 * Supplies the data and component types that the asset tests fill from JSON and then read back.
 * ProbeTable is loaded as an asset of its own, while ProbeWidget and ProbeLabel are attached to
 * template nodes, with ProbeSettings nested inside the widget. Starting values matter, because
 * tests compare against them to show that a rejected member was left alone.
 */
using System.Numerics;

namespace Engine.Tests.Assets;

public enum ProbeMode { Slow, Fast }

/// <summary>A data asset class, read from JSON.</summary>
public sealed class ProbeTable
{
    public float Speed;
    public string Name { get; set; } = "";
    public ProbeMode Mode;
    public Color Tint;
    public Vector2 Offset;
    public List<int> Steps = new();
}

/// <summary>A nested settings object inside a component.</summary>
public sealed class ProbeSettings
{
    public float Speed;
    [SerializeField] private int _hidden = 0;
    public List<Vector2> Points = new();

    public int Hidden => _hidden;
}

public class ProbeBase : Component
{
    /// <summary>
    /// Private and declared in the base class, so setting it on a ProbeWidget requires the member
    /// search to climb the inheritance chain.
    /// </summary>
    [SerializeField] private bool _isPopup = false;

    public bool IsPopup => _isPopup;
}

/// <summary>A component with a member of every kind the node format can set.</summary>
public sealed class ProbeWidget : ProbeBase
{
    /// <summary>
    /// Lacks SerializeField, so a template that names it gets an error and the value stays 1.
    /// </summary>
    private int _secret = 1;

    public int Count;
    public float Ratio { get; set; }
    public string? Title;
    public ProbeMode Mode;
    public Vector2 Offset;
    public Vector3 Pos3;
    public Color Tint = Color.White;
    public Sprite? Icon;
    public Texture? Picture;
    public Material? Look;
    public FontAsset? Font;
    public ProbeTable? Table;
    public Node? Target;
    public ProbeLabel? Label;
    public List<ProbeLabel> Labels = new();
    public ProbeLabel[]? LabelArray;
    public ProbeSettings Settings = new();
    public List<ProbeSettings>? Steps;
    public Prefab? Template;

    public int Secret => _secret;
}

public sealed class ProbeLabel : Component
{
    public string Text = "";
    public int AwakeCount { get; private set; }

    /// <summary>
    /// Counts wake-ups: it stays 0 on a prototype and reaches 1 on a live copy.
    /// </summary>
    protected override void Awake() => AwakeCount++;
}
