using Engine;

namespace Tarn.Desktop.Diagnostics;

/// <summary>
/// With TARN_FRAME_STATS=1, logs every <see cref="Period"/> recorded frames how much the window drew: frames drawn
/// whole, in part and not at all; the pixels the scene's frame fills, in canvases (mean and most); the area the
/// partly drawn frames redrew, in canvases; draw calls per drawn frame.
/// </summary>
internal sealed class FrameStats
{
    public const string Variable = "TARN_FRAME_STATS";
    private const int Period = 600;

    private int _recorded;
    private int _whole;
    private int _inPart;
    private double _fill;
    private double _maxFill;
    private double _redrawn;
    private long _calls;

    public static FrameStats? FromEnvironment() => Environment.GetEnvironmentVariable(Variable) == "1" ? new FrameStats() : null;

    /// <summary>One recorded frame: <paramref name="redrawnArea"/> is null when it is drawn whole, 0 when not at all.</summary>
    public void Recorded(double canvasesFilled, double? redrawnArea)
    {
        _recorded++;
        _fill += canvasesFilled;
        _maxFill = Math.Max(_maxFill, canvasesFilled);
        if (redrawnArea is not { } area) _whole++;
        else if (area > 0)
        {
            _inPart++;
            _redrawn += area;
        }
        if (_recorded < Period) return;
        var drawn = Math.Max(1, _whole + _inPart);
        Log.Info($"Frame stats: {_recorded} frames: {_whole} drawn whole, {_inPart} in part (redrawn {(_inPart == 0 ? 0 : _redrawn / _inPart):0.00} canvases each), " +
                 $"{_recorded - _whole - _inPart} not drawn; the scene fills {_fill / _recorded:0.00} canvases a frame (most {_maxFill:0.00}); {(double)_calls / drawn:0.0} draw calls per drawn frame");
        _recorded = _whole = _inPart = 0;
        _fill = _maxFill = _redrawn = 0;
        _calls = 0;
    }

    public void Submitted(int drawCalls) => _calls += drawCalls;
}
