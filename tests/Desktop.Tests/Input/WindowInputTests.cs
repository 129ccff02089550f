/*
 * Feeds window events through MouseBridge and WindowKeys into the engine's PointerInput and checks
 * what the scene receives. OneFrame hands over a batch of events and then steps the TestHost once,
 * so events in one call fall into the same frame. The Letterbox turns window points, with y down,
 * into canvas points, with y up. A scene needs one step after it is built, before events are sent
 * to it.
 */
using System.Numerics;
using Engine;
using Engine.Testing;
using Tarn.Desktop.Input;
using Tarn.Desktop.Rendering;

namespace Desktop.Tests.Input;

/// <summary>
/// The window's events handed to the engine as the desktop does, several inside one frame: nothing short is lost.
/// The window is 540 × 960 (the canvas at three quarters), so window point (270, 480) is the canvas centre.
/// </summary>
[Collection(InProcessEngine.Name)]
public sealed class WindowInputTests
{
    /// <summary>
    /// The scale is 0.75 without bars, so canvas x is x / 0.75 and canvas y is (960 - y) / 0.75.
    /// Window (270, 450) becomes canvas (360, 680).
    /// </summary>
    private static readonly Letterbox Box = Letterbox.Fit(new Vector2(720, 1280), 540, 960);
    private readonly TestHost _host = new();
    private readonly MouseBridge _mouse = new();
    private readonly WindowKeys _keys = new();

    private static WindowEvent At(WindowEventKind kind, float x, float y) => new(kind, new Vector2(x, y));

    /// <summary>Hands every event to the bridges, then runs one frame: all of them arrived between two frames.</summary>
    private void OneFrame(params WindowEvent[] events)
    {
        var input = _host.Runtime.Service<PointerInput>();
        foreach (var e in events)
        {
            // WindowKeys takes only the key presses; the pointer and wheel events go to the mouse
            // bridge, which also needs the letterbox.
            if (e.Kind == WindowEventKind.KeyDown) _keys.Handle(e, input);
            else _mouse.Handle(e, Box, input);
        }
        _host.Step();
    }

    /// <summary>
    /// Builds a 200 × 200 button in the middle of the canvas, which covers window x 195 to 345 and
    /// y 405 to 555. The list in seen fills up later, as clicks arrive.
    /// </summary>
    private Button CentreButton(out List<string> seen)
    {
        var canvas = Node.CreateRoot("Canvas");
        canvas.AddComponent<Canvas>();
        var node = canvas.CreateChild("Button");
        node.SizeDelta = new Vector2(200, 200);
        node.AddComponent<Image>();
        var button = node.AddComponent<Button>();
        var log = new List<string>();
        button.OnClick += () => log.Add("click");
        seen = log;
        // This frame runs before any input, so the button is in place when the first press
        // arrives.
        _host.Step();
        return button;
    }

    [Theory]
    [InlineData(270, 480, 270, 480, 1)]   // a 0 ms click: press and release between two frames
    [InlineData(270, 480, 275, 478, 1)]   // a tap that slid a few pixels
    [InlineData(10, 5, 10, 5, 0)]         // outside the button
    public void A_press_and_release_inside_one_frame_is_a_click(float downX, float downY, float upX, float upY, int clicks)
    {
        CentreButton(out var seen);

        OneFrame(At(WindowEventKind.PointerDown, downX, downY), At(WindowEventKind.PointerUp, upX, upY));

        Assert.Equal(clicks, seen.Count);
        // The release must count as well as the press, or the pointer would stay down after the
        // frame.
        Assert.False(_host.Runtime.Service<PointerInput>().IsDown());
    }

    [Fact]
    public void A_press_on_the_black_bars_is_no_press()
    {
        // A 1000 wide window leaves 460 beside the 540 wide picture, so each bar is 230 wide: x =
        // 100 lies on a bar and x = 500 on the canvas.
        var wide = Letterbox.Fit(new Vector2(720, 1280), 1000, 960);
        var input = _host.Runtime.Service<PointerInput>();
        _mouse.Handle(At(WindowEventKind.PointerDown, 100, 480), wide, input);
        _host.Step();
        Assert.False(input.IsDown());
        _mouse.Handle(At(WindowEventKind.PointerDown, 500, 480), wide, input);
        _host.Step();
        Assert.True(input.IsDown());
    }

    /// <summary>
    /// Notes the drag calls in order with their canvas positions, so that a motion lost or merged
    /// within a frame shows up.
    /// </summary>
    private sealed class DragRecorder : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public List<(string What, Vector2 At)> Seen { get; } = new();
        public void OnBeginDrag(PointerEventData e) => Seen.Add(("begin", e.Position));
        public void OnDrag(PointerEventData e) => Seen.Add(("drag", e.Position));
        public void OnEndDrag(PointerEventData e) => Seen.Add(("end", e.Position));
    }

    [Fact]
    public void A_drag_follows_every_motion_during_the_press_even_inside_one_frame()
    {
        CentreButton(out _);
        var recorder = _host.Find("Canvas/Button").AddComponent<DragRecorder>();

        // The press gets a frame of its own, so the next frame holds nothing but motion.
        OneFrame(At(WindowEventKind.PointerDown, 270, 480));
        OneFrame(At(WindowEventKind.PointerMove, 270, 450), At(WindowEventKind.PointerMove, 270, 420));
        // The first motion gives both a begin and a drag at y 680, and the second its own drag at
        // 720, though both came in one frame.
        Assert.Equal([("begin", new Vector2(360, 680)), ("drag", new Vector2(360, 680)), ("drag", new Vector2(360, 720))], recorder.Seen);

        OneFrame(At(WindowEventKind.PointerMove, 270, 390), At(WindowEventKind.PointerUp, 270, 360));
        // The release point counts as a last motion: it gives a drag at 800 before the end at 800.
        // The range skips the three entries already checked.
        Assert.Equal([("drag", new Vector2(360, 760)), ("drag", new Vector2(360, 800)), ("end", new Vector2(360, 800))], recorder.Seen[3..]);
    }

    [Fact]
    public void Motion_without_a_press_drags_nothing_and_the_wheel_scrolls_under_the_last_known_pointer()
    {
        var canvas = Node.CreateRoot("Canvas");
        canvas.AddComponent<Canvas>();
        var view = canvas.CreateChild("View");
        view.SizeDelta = new Vector2(400, 400);
        view.AddComponent<Image>();
        var scroll = view.AddComponent<ScrollView>();
        // Without inertia the content stops where the wheel put it, so the position can be
        // compared exactly.
        scroll.Inertia = false;
        var content = ScrollContent.Under(view, 2000);
        scroll.Content = content;
        _host.Step();

        // These moves also leave the pointer at (270, 400), inside the view, which covers window x
        // 120 to 420 and y 330 to 630.
        OneFrame(At(WindowEventKind.PointerMove, 270, 480), At(WindowEventKind.PointerMove, 270, 400));
        Assert.Equal(0, content.AnchoredPosition.Y);

        // Wheel events carry no position here, so the last motion decides what is scrolled. The
        // turns of one frame add up: 1 + 2 notches make three steps.
        OneFrame(new WindowEvent(WindowEventKind.Wheel, Wheel: new Vector2(0, -1)), new WindowEvent(WindowEventKind.Wheel, Wheel: new Vector2(0, -2)));
        Assert.Equal(3 * ScrollView.DefaultWheelStep, content.AnchoredPosition.Y, 3);

        // The pointer leaves the view before the wheel turns within the same frame, so the order
        // of events must be kept for the content to stay put.
        OneFrame(At(WindowEventKind.PointerMove, 10, 10), new WindowEvent(WindowEventKind.Wheel, Wheel: new Vector2(0, -1)));
        Assert.Equal(3 * ScrollView.DefaultWheelStep, content.AnchoredPosition.Y, 3);
    }

    /// <summary>
    /// Repeats are dropped, so a held Escape goes back only once and a held F11 does not flicker
    /// between modes. Enter switches only together with Alt.
    /// </summary>
    [Theory]
    // key, Alt held, a repeat: (back presses, screenshots, fullscreen switches)
    [InlineData(GameKey.Escape, false, false, 1, 0, 0)]
    [InlineData(GameKey.Escape, false, true, 0, 0, 0)]
    [InlineData(GameKey.F12, false, false, 0, 1, 0)]
    [InlineData(GameKey.F11, false, false, 0, 0, 1)]
    [InlineData(GameKey.Enter, true, false, 0, 0, 1)]
    [InlineData(GameKey.Enter, false, false, 0, 0, 0)]
    [InlineData(GameKey.F11, false, true, 0, 0, 0)]
    public void A_key_tapped_inside_one_frame_is_seen_once(GameKey key, bool alt, bool repeat, int backs, int screenshots, int switches)
    {
        var backSeen = 0;
        var shots = 0;
        var toggles = 0;
        // Back presses come out of the engine's input, while screenshots and fullscreen switches
        // are events of WindowKeys itself.
        _host.Runtime.Service<PointerInput>().BackPressed += () => backSeen++;
        _keys.ScreenshotRequested += () => shots++;
        _keys.FullscreenToggleRequested += () => toggles++;

        // The release never reaches the game: only the press counts, however short.
        OneFrame(new WindowEvent(WindowEventKind.KeyDown, Key: key, Alt: alt, Repeat: repeat));

        // Comparing all three counts together also catches a key that sets off a second action.
        Assert.Equal((backs, screenshots, switches), (backSeen, shots, toggles));
    }
}
