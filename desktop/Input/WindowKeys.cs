using Engine;

namespace Tarn.Desktop.Input;

/// <summary>
/// The keys the window answers, each press seen however short: Esc goes back, F12 saves a screenshot, F11 and
/// Alt+Enter switch fullscreen. A held key's repeats do nothing more.
/// </summary>
internal sealed class WindowKeys
{
    public event Action? ScreenshotRequested;
    public event Action? FullscreenToggleRequested;

    public void Handle(in WindowEvent e, PointerInput input)
    {
        if (e.Kind != WindowEventKind.KeyDown || e.Repeat) return;
        switch (e.Key)
        {
            case GameKey.Escape:
                input.PressBack();
                Log.Info("Back pressed");
                break;
            case GameKey.F12:
                ScreenshotRequested?.Invoke();
                break;
            case GameKey.F11:
            case GameKey.Enter when e.Alt:
                FullscreenToggleRequested?.Invoke();
                break;
        }
    }
}
