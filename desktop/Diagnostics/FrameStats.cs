using Engine;

namespace Tarn.Desktop.Diagnostics;

/// <summary>
/// With TARN_FRAME_STATS=1, logs every <see cref="Period"/> recorded frames how much the window drew: frames drawn
/// whole, in part and not at all; the pixels filled in the canvas per frame, in canvases (a frame drawn in part fills
/// its rectangles: clearing them and the triangles inside); the pixels the scene's frame fills when drawn whole
/// (mean and most); draw calls per drawn frame.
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
    private double _inPartFill;
    private double _drawnWholeFill;
    private long _calls;

    public static FrameStats? FromEnvironment() => Environment.GetEnvironmentVariable(Variable) == "1" ? new FrameStats() : null;

    /// <summary>
    /// One recorded frame: <paramref name="wholeFill"/> is what the scene fills drawn whole, <paramref name="inPartFill"/>
    /// what drawing it in part filled instead (null: drawn whole; 0: not drawn).
    /// </summary>
    public void Recorded(double wholeFill, double? inPartFill)
    {
        _recorded++;
        _fill += wholeFill;
        _maxFill = Math.Max(_maxFill, wholeFill);
        if (inPartFill is not { } fill)
        {
            _whole++;
            _drawnWholeFill += wholeFill;
        }
        else if (fill > 0)
        {
            _inPart++;
            _inPartFill += fill;
        }
        if (_recorded < Period) return;
        var drawn = Math.Max(1, _whole + _inPart);
        var canvasFill = (_drawnWholeFill + _inPartFill) / _recorded;
        Log.Info($"Frame stats: {_recorded} frames: {_whole} drawn whole, {_inPart} in part (filling {(_inPart == 0 ? 0 : _inPartFill / _inPart):0.00} canvases each), " +
                 $"{_recorded - _whole - _inPart} not drawn; the canvas is filled {canvasFill:0.00} canvases a frame; the scene drawn whole fills {_fill / _recorded:0.00} " +
                 $"(most {_maxFill:0.00}); {(double)_calls / drawn:0.0} draw calls per drawn frame");
        _recorded = _whole = _inPart = 0;
        _fill = _maxFill = _inPartFill = _drawnWholeFill = 0;
        _calls = 0;
    }

    public void Submitted(int drawCalls) => _calls += drawCalls;
}
