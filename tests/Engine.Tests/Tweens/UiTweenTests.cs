/*
 * Checks the tween helpers of Image, CanvasGroup and Label by stepping a TestHost and reading the
 * widget properties back. It also covers a widget destroyed while its tween is running.
 */
using Engine.Testing;

namespace Engine.Tests.Tweens;

public class UiTweenTests
{
    [Fact]
    public void Fill_alpha_and_colour_tweens_reach_their_targets_through_the_widgets()
    {
        var host = new TestHost();
        var page = host.CreateRoot("toast");
        var group = page.AddComponent<CanvasGroup>();
        var bar = page.CreateChild("bar").AddComponent<Image>();
        bar.FillAmount = 1f;
        var label = page.CreateChild("txt").AddComponent<Label>();
        var icon = page.CreateChild("icon").AddComponent<Image>();

        bar.TweenFill(0f, 0.1f).SetEase(Ease.InQuad);
        group.TweenAlpha(0f, 0.3f).SetEase(Ease.Linear).SetDelay(1.7f);
        label.TweenColor(Color.Red, 0.5f).SetEase(Ease.Linear);
        icon.TweenAlpha(0.25f, 0.5f);

        host.Step(10, 0.1);
        Assert.Equal(0f, bar.FillAmount);
        // At 1 s the group is still inside its 1.7 s delay, so its alpha is untouched.
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), label.Color);
        Assert.Equal(Color.White.WithAlpha(0.25f), icon.Color);

        host.Step(8, 0.1);
        // At 1.8 s the fade has run 0.1 of its 0.3 s, leaving 1 - 1/3 = 2/3.
        Assert.Equal(2f / 3f, group.Alpha, 3);
        host.Step(2, 0.1);
        Assert.Equal(0f, group.Alpha);
    }

    [Fact]
    public void A_destroyed_widget_ends_its_tween()
    {
        var host = new TestHost();
        var image = host.CreateRoot("energy").AddComponent<Image>();
        var tween = image.TweenFill(0f, 30f).SetEase(Ease.Linear);
        host.Step(1, 0.1);
        // Destroys only the component and leaves its node in place; the tween must be gone after
        // the next frame.
        image.Destroy();
        host.Step(1, 0.1);
        Assert.False(tween.IsActive);
    }
}
