/*
 * Checks how pointer input becomes presses, clicks, drags and the back key. The host simulates the
 * pointer at screen positions; the hit graphic is found first, and the event then goes to a
 * handler on that node or on an ancestor. DragRecorder and Probe are handlers that store what
 * reaches them, and the tests compare those records, click counters or rendered vertex colours.
 * ButtonScene supplies the button over a full-size floor that the click tests share.
 */
using System.Numerics;
using Engine.Testing;
using R3;
using static Engine.Tests.UI.UiFixture;

namespace Engine.Tests.UI;

public class PointerEventTests
{
    /// <summary>
    /// Logs callbacks in arrival order in one list, so a test can compare the whole sequence,
    /// including that up comes before end.
    /// </summary>
    private sealed class DragRecorder : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerDownHandler, IPointerUpHandler
    {
        public readonly List<string> Events = new();
        public Vector2 DeltaSum;
        public Vector2 EndPosition;

        public void OnBeginDrag(PointerEventData e) => Events.Add("begin");

        public void OnDrag(PointerEventData e)
        {
            Events.Add("drag");
            // Summed so a test can check that the deltas add up to the full path from press to
            // release, with the stretch before the drag began included.
            DeltaSum += e.Delta;
            Assert.True(e.Dragging);
        }

        public void OnEndDrag(PointerEventData e)
        {
            Events.Add("end");
            EndPosition = e.Position;
        }

        public void OnPointerDown(PointerEventData e) => Events.Add("down");
        public void OnPointerUp(PointerEventData e) => Events.Add("up");
    }

    private static (TestHost Host, Button Button) ButtonScene()
    {
        var host = new TestHost();
        var ui = Canvas("ui");
        // The floor is added first and so lies behind the button; it gives presses outside the
        // button something to hit.
        ImageBox(ui, "floor", 0, 0, 720, 1280);
        var button = ImageBox(ui, "ok_btn", 100, 100, 200, 80).Node.AddComponent<Button>();
        // The label covers the whole button, so a hit there lands on the label, a child, and has
        // to travel up to reach the Button.
        var label = Box(button.Node, "text", 0, 0, 200, 80).AddComponent<Label>();
        label.Text = "确定";
        return (host, button);
    }

    [Fact]
    public void Button_clicks_only_when_released_on_the_pressed_button()
    {
        var (host, button) = ButtonScene();
        var clicks = 0;
        var streamed = 0;
        button.OnClick += () => clicks++;
        using var sub = button.Clicked.Subscribe(_ => streamed++);

        host.Click("ui/ok_btn/text");              // the label's hit bubbles to the button
        Assert.Equal((1, 1), (clicks, streamed));

        // The button spans x 100 to 300 and y 100 to 180, so (150, 140) is on it and (600, 600) is
        // on the floor. Neither mixed pair may count, which leaves clicks at 1.
        host.PointerDown(new Vector2(150, 140));   // press on it, release elsewhere
        host.PointerUp(new Vector2(600, 600));
        host.PointerDown(new Vector2(600, 600));   // press elsewhere, release on it
        host.PointerUp(new Vector2(150, 140));
        Assert.Equal(1, clicks);

        host.Drag(new Vector2(150, 140), new Vector2(160, 130), 3);   // a wiggle with no drag handler still clicks
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void A_button_that_destroys_itself_on_click_ends_quietly()
    {
        var (host, button) = ButtonScene();
        using var log = new LogCapture();
        // The node goes away while its own click is still being delivered, so whatever runs after
        // the handler must cope with a destroyed target without logging an error.
        button.OnClick += () => button.Node.Destroy();
        host.Click("ui/ok_btn");

        Assert.True(button.Node.IsDestroyed);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Disabled_button_or_group_swallows_the_click_and_looks_dim()
    {
        var (host, button) = ButtonScene();
        var clicks = 0;
        button.OnClick += () => clicks++;
        var floorClicks = 0;
        var floorButton = host.Find("ui/floor").AddComponent<Button>();
        floorButton.OnClick += () => floorClicks++;

        button.Interactable = false;
        host.Click("ui/ok_btn");
        // The second zero matters: a button that is not interactable still takes the hit, so the
        // floor button behind it is not clicked through.
        Assert.Equal((0, 0), (clicks, floorClicks));
        // The button's image is the last mesh because the floor is drawn before it and the label
        // goes out as text, not as a mesh.
        var dim = host.Render().Meshes.Last().Vertices[0].Color;
        Assert.True(dim.A < 1f && dim.R < 1f);

        button.Interactable = true;
        // The button itself is interactable again here, so the missing click comes from the
        // group's flag alone.
        host.Find("ui/ok_btn").AddComponent<CanvasGroup>().Interactable = false;
        host.Click("ui/ok_btn");
        Assert.Equal(0, clicks);

        host.Find("ui/ok_btn").GetComponent<CanvasGroup>()!.Interactable = true;
        host.PointerDown(host.ScreenCenter("ui/ok_btn"));
        // Rendered between press and release, since the pressed tint lasts only while the pointer
        // is held; after the release the colour is back to white.
        Assert.Equal(button.PressedColor, host.Render().Meshes.Last().Vertices[0].Color);
        host.PointerUp(host.ScreenCenter("ui/ok_btn"));
        Assert.Equal(1, clicks);
        Assert.Equal(Color.White, host.Render().Meshes.Last().Vertices[0].Color);

        // A switched-off button neither clicks nor tints its image.
        button.Interactable = false;
        // Interactable is already false at this point, so a white image shows that disabling the
        // component drops the dim tint as well.
        button.Enabled = false;
        host.Click("ui/ok_btn");
        Assert.Equal(1, clicks);
        Assert.Equal(Color.White, host.Render().Meshes.Last().Vertices[0].Color);
    }

    [Fact]
    public void Drag_goes_to_the_pressed_handler_even_after_the_pointer_leaves_it()
    {
        var host = new TestHost();
        var ui = Canvas("ui");
        ImageBox(ui, "floor", 0, 0, 720, 1280);
        var pet = ImageBox(ui, "pet", 100, 100, 100, 100).Node;
        var recorder = pet.AddComponent<DragRecorder>();
        var sprite = ImageBox(pet, "sprite", 0, 0, 100, 100).Node;   // the hit lands on a child

        // The press is at (150, 150) and the path ends far outside pet, yet all four moves must
        // still reach the recorder that took the press.
        host.Drag(ScreenCenterOf(sprite), new Vector2(600, 900), 4);

        Assert.Equal(new[] { "down", "begin", "drag", "drag", "drag", "drag", "up", "end" }, recorder.Events);
        // The deltas total (450, 750), the whole way from the press point, so crossing the drag
        // threshold loses no movement.
        Assert.Equal(new Vector2(600, 900) - new Vector2(150, 150), recorder.DeltaSum);
        Assert.Equal(new Vector2(600, 900), recorder.EndPosition);
    }

    [Fact]
    public void Drag_streams_deliver_until_the_subscription_is_disposed()
    {
        var host = new TestHost();
        var ui = Canvas("ui");
        var pet = ImageBox(ui, "roleImg", 100, 100, 100, 100).Node;
        var events = pet.AddComponent<DragEvents>();
        var seen = new List<string>();
        var subs = new CompositeDisposable(
            events.BeginDrag.Subscribe(e => seen.Add("begin " + e.PressPosition.X)),
            events.Drag.Subscribe(e => seen.Add("drag " + e.Position.X)),
            events.EndDrag.Subscribe(e => seen.Add("end " + e.Position.X)));

        host.Drag(new Vector2(150, 150), new Vector2(350, 150), 2);
        // Two steps over 200 px put the moves at 250 and 350. The begin entry reads PressPosition,
        // so it shows 150, where the pointer went down, and not where the drag was recognised.
        Assert.Equal(new[] { "begin 150", "drag 250", "drag 350", "end 350" }, seen);

        subs.Dispose();
        host.Drag(new Vector2(150, 150), new Vector2(350, 150), 2);
        // The same drag is repeated after disposal, so a count still at the first run's four
        // entries shows that nothing more was delivered.
        Assert.Equal(4, seen.Count);
    }

    [Fact]
    public void Small_moves_stay_below_the_drag_threshold()
    {
        var host = new TestHost();
        var ui = Canvas("ui");
        var recorder = ImageBox(ui, "pet", 100, 100, 100, 100).Node.AddComponent<DragRecorder>();

        // The move is 5 px on each axis, about 7.1 px in all, which is under the default
        // threshold.
        host.Drag(new Vector2(150, 150), new Vector2(155, 155), 2);
        Assert.Equal(new[] { "down", "up" }, recorder.Events);

        // An EventSystem in the scene supplies the threshold. At 3 px the same 7.1 px move becomes
        // a drag, and its single step yields both begin and drag.
        host.Scene.Roots[0].AddComponent<EventSystem>().DragThreshold = 3;
        // The recorder still holds the first gesture's down and up, which would otherwise lead the
        // second list.
        recorder.Events.Clear();
        host.Drag(new Vector2(150, 150), new Vector2(155, 155), 1);
        Assert.Equal(new[] { "down", "begin", "drag", "up", "end" }, recorder.Events);
    }

    [Fact]
    public void Dragging_a_button_inside_a_drag_handler_cancels_its_click()
    {
        var host = new TestHost();
        var ui = Canvas("ui");
        var list = ImageBox(ui, "list", 0, 0, 720, 1280).Node;
        var scroller = list.AddComponent<DragRecorder>();
        var row = ImageBox(list, "row", 100, 100, 200, 100).Node.AddComponent<Button>();
        var clicks = 0;
        row.OnClick += () => clicks++;

        host.Drag(new Vector2(150, 150), new Vector2(150, 400), 5);

        Assert.Equal(0, clicks);
        // The first entry is begin and not down: the press stopped at the row's button, while the
        // drag passed on to the list that handles drags.
        Assert.Equal("begin", scroller.Events[0]);
        Assert.Equal("end", scroller.Events[^1]);
    }

    private sealed class Probe : Component, IPointerDownHandler, IDragHandler
    {
        public Node? PressNode;
        public PointerEventData? Last;

        public void OnPointerDown(PointerEventData e) { }

        public void OnDrag(PointerEventData e)
        {
            // Copied while the button is still held; the remaining fields are read after release
            // through the reference kept in Last.
            PressNode = e.PointerPress;
            Last = e;
        }
    }

    [Fact]
    public void Press_data_carries_positions_time_and_press_node()
    {
        var host = new TestHost();
        var ui = Canvas("ui");
        var target = ImageBox(ui, "target", 0, 0, 200, 200).Node;
        var probe = target.AddComponent<Probe>();
        // Moves the clock on before the press, so that PressTime is compared with a time later
        // than the start.
        host.Step(30);

        host.PointerDown(new Vector2(50, 50));
        var pressedAt = host.Clock.RealTime;
        Assert.True(host.Pointer().IsDown());
        // A move of (30, 40) is 50 px long, enough to start the drag that fills Last.
        host.PointerMove(new Vector2(80, 90));
        host.PointerUp(new Vector2(80, 90));

        var e = probe.Last!;
        Assert.Equal(new Vector2(50, 50), e.PressPosition);
        Assert.Equal(new Vector2(80, 90), e.Position);
        Assert.Equal(target, probe.PressNode);
        Assert.Equal(pressedAt, e.PressTime, 9);
        Assert.False(host.Pointer().IsDown());
    }

    [Fact]
    public void Back_key_is_raised_on_the_frame_loop()
    {
        var host = new TestHost();
        var input = host.Pointer();
        var backs = 0;
        input.BackPressed += () => backs++;

        // The call just records the press; BackPressed is raised by the next Step, so subscribers
        // run inside the frame loop.
        input.PressBack();
        Assert.Equal(0, backs);
        host.Step();
        Assert.Equal(1, backs);
    }

    private static Vector2 ScreenCenterOf(Node node) => TestHostPointer.ScreenCenter(node);
}
