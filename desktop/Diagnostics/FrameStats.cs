using Engine;

namespace Tarn.Desktop.Diagnostics;

/// <summary>
/// With TARN_FRAME_STATS=1, logs every <see cref="Period"/> recorded frames how much the window drew: frames drawn
/// and left undrawn, pixels filled per drawn frame in canvases (mean and most), draw calls per drawn frame.
/// </summary>
internal sealed class FrameStats
{
    public const string Variable = "TARN_FRAME_STATS";
    private const int Period = 600;

    private int _recorded;
    private int _drawn;
    private double _fill;
    private double _maxFill;
    private long _calls;

    public static FrameStats? FromEnvironment() => Environment.GetEnvironmentVariable(Variable) == "1" ? new FrameStats() : null;

    public void Recorded(bool drawn, double canvasesFilled)
    {
        _recorded++;
        if (drawn)
        {
            _drawn++;
            _fill += canvasesFilled;
            _maxFill = Math.Max(_maxFill, canvasesFilled);
        }
        if (_recorded < Period) return;
        Log.Info($"Frame stats: {_recorded} frames, {_drawn} drawn; fill {(_drawn == 0 ? 0 : _fill / _drawn):0.00} canvases per drawn frame (most {_maxFill:0.00}); {(_drawn == 0 ? 0 : (double)_calls / _drawn):0.0} draw calls per drawn frame");
        _recorded = _drawn = 0;
        _fill = _maxFill = 0;
        _calls = 0;
    }

    public void Submitted(int drawCalls) => _calls += drawCalls;
}
