/*
 * Covers toggles in a group, slider values and geometry, and cloned buttons. The trees come from
 * the UiFixture builders, whose boxes are placed from the bottom left in pixels, so click
 * positions and sizes can be worked out by hand. Tests that need input click through the host,
 * while the slider tests set properties directly and read back values, anchors and recorded
 * events.
 */
using System.Numerics;
using Engine.Testing;
using R3;
using static Engine.Tests.UI.UiFixture;

namespace Engine.Tests.UI;

public class ToggleSliderTests
{
    [Fact]
    public void Toggles_in_a_group_switch_each_other_off_and_report_changes()
    {
        var host = new TestHost();
        var ui = Canvas("ui");
        var group = ui.AddComponent<ToggleGroup>();
        var today = ImageBox(ui, "today_toggle", 0, 0, 100, 50).Node.AddComponent<Toggle>();
        var check = ImageBox(today.Node, "check", 0, 0, 10, 10);
        today.Checkmark = check;
        var yesterday = ImageBox(ui, "yesterday_toggle", 200, 0, 100, 50).Node.AddComponent<Toggle>();
        today.Group = group;
        yesterday.Group = group;
        // Set before the handlers are attached, so this change is not recorded and the list holds
        // just what the clicks cause.
        today.IsOn = true;
        var changes = new List<(string, bool)>();
        today.OnValueChanged += v => changes.Add(("today", v));
        using var sub = yesterday.ValueChanged.Subscribe(v => changes.Add(("yesterday", v)));

        host.Click("ui/yesterday_toggle");
        // Sorting by name keeps the test independent of which toggle reports first. One click
        // gives two changes, one for each toggle.
        Assert.Equal(new[] { ("today", false), ("yesterday", true) }, changes.OrderBy(c => c.Item1));
        Assert.False(check.Enabled);

        host.Click("ui/yesterday_toggle");                 // the group keeps one on
        Assert.True(yesterday.IsOn);

        group.AllowSwitchOff = true;
        host.Click("ui/yesterday_toggle");
        Assert.False(yesterday.IsOn);
    }

    [Theory]
    [InlineData(0, 200, 50, 50, 0.25f)]
    [InlineData(0, 200, 500, 200, 1f)]
    [InlineData(10, 20, -5, 10, 0f)]
    [InlineData(0, 0, 3, 0, 0f)]
    public void Slider_clamps_its_value_and_spans_the_fill_and_places_the_handle(float min, float max, float value, float expected, float fill)
    {
        // The host is not used afterwards, but it is constructed before Canvas creates its root
        // through a static call.
        _ = new TestHost();
        var slider = Box(Canvas("ui"), "bar", 0, 0, 400, 20).AddComponent<Slider>();
        // A zero size delta means the fill's width comes entirely from the distance between its
        // anchors.
        var fillNode = Box(slider.Node, "fill", 0, 0, 0, 0);
        var handleNode = Box(slider.Node, "handle", 0, 0, 30, 30);
        slider.FillRect = fillNode;
        slider.HandleRect = handleNode;
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.Value = value;

        Assert.Equal(expected, slider.Value);
        // An empty range, as in the last row, has to give 0 rather than the result of a division
        // by zero.
        Assert.Equal(fill, slider.NormalizedValue, 4);
        Assert.Equal(new Vector2(fill, 1), fillNode.AnchorMax);
        // With the value 50 in 0 to 200 the fill covers a quarter of the 400 pixel bar, 100
        // pixels.
        Assert.Equal(400 * fill, fillNode.Size.X, 3);
        Assert.Equal(new Vector2(fill, 0.5f), handleNode.AnchorMin);
        // Equal anchors make the handle a point that moves along the bar without being stretched.
        Assert.Equal(handleNode.AnchorMin, handleNode.AnchorMax);
    }

    [Fact]
    public void Slider_range_set_after_the_value_still_keeps_the_value()
    {
        _ = new TestHost();
        var slider = Box(Canvas("ui"), "bar", 0, 0, 400, 20).AddComponent<Slider>();
        var changes = new List<float>();
        slider.OnValueChanged += changes.Add;

        // The maximum is still 1 here, so the value is reported as 1, but the requested 150 is
        // remembered. Raising the maximum to 200 brings it back, which explains the two recorded
        // changes 1 and 150.
        slider.Value = 150;
        slider.MaxValue = 200;

        Assert.Equal(150, slider.Value);
        Assert.Equal(0.75f, slider.NormalizedValue, 4);
        Assert.Equal(new[] { 1f, 150f }, changes);
    }

    [Fact]
    public void Cloned_widgets_raise_their_own_events()
    {
        var host = new TestHost();
        var ui = Canvas("ui");
        var source = ImageBox(ui, "ok_btn", 0, 0, 100, 100).Node.AddComponent<Button>();
        var copyNode = source.Node.Clone(ui);
        // The copy moves off the source to cover 200 to 300 in X, so the click at 250 can hit just
        // the copy.
        copyNode.AnchoredPosition = new Vector2(200, 0);
        var copy = copyNode.GetComponent<Button>()!;
        var sourceClicks = 0;
        var copyClicks = 0;
        using var a = source.Clicked.Subscribe(_ => sourceClicks++);
        using var b = copy.Clicked.Subscribe(_ => copyClicks++);

        host.Click(new Vector2(250, 50));

        Assert.Equal((0, 1), (sourceClicks, copyClicks));
        // The cloned button must refer to the Image on its own node, not to the one on the source.
        Assert.Same(copy.Image, copyNode.GetComponent<Image>());
    }
}
