using Engine;

namespace Tarn.Desktop.Gallery;

/// <summary>Counts back-key presses (Esc on the desktop) on its label, to show the back key reaches the game.</summary>
internal sealed class BackCounter : Component
{
    private int _presses;
    private PointerInput? _input;

    protected override void OnEnable()
    {
        _input = Runtime.Require.Service<PointerInput>();
        _input.BackPressed += OnBack;
    }

    protected override void OnDisable()
    {
        if (_input != null) _input.BackPressed -= OnBack;
        _input = null;
    }

    private void OnBack()
    {
        _presses++;
        var label = Node.GetComponent<Label>();
        if (label != null) label.Text = $"返回 {_presses} 次";
    }
}
