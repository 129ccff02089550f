/*
 * Checks how ClipPlayer applies an AnimationClip to nodes as a TestHost advances game time. Each
 * test builds a small node tree, adds a player and usually a clip, starts it, then steps frames
 * with a count and a frame length and reads the node values back. Play itself writes the sample
 * for time zero, so a value read before any step is the clip's first frame.
 */
using System.Numerics;
using Engine.Testing;

namespace Engine.Tests.Animation;

public class ClipPlayerTests
{
    /// <summary>
    /// With the default path the curve drives the player's own node. X runs from 0 to 100 over one
    /// second, so it reads as 100 times the clip time. No Length is set; the clip ends at its last
    /// key.
    /// </summary>
    private static AnimationClip Slide(string path = "", bool loop = false) => new()
    {
        Name = "slide",
        Loop = loop,
        Curves = { new ClipCurve(path, ClipProperty.AnchoredPositionX, AnimationCurve.Linear(0f, 0f, 1f, 100f)) },
    };

    [Fact]
    public void Playing_samples_the_first_frame_at_once_then_follows_game_time_and_stops_on_the_last()
    {
        var host = new TestHost();
        var node = host.CreateRoot("packet");
        node.AnchoredPosition = new Vector2(-7, 3);
        var player = node.AddComponent<ClipPlayer>();
        // The clip is registered under a name other than its own "slide", and that given name is
        // what Play and IsPlayingClip look up.
        player.AddClip(Slide(), "Shake");

        Assert.True(player.Play("Shake"));
        // X jumps from -7 to the first key's 0, while Y keeps 3 because no curve drives it.
        Assert.Equal(new Vector2(0, 3), node.AnchoredPosition);
        host.Step(5, 0.1);
        Assert.Equal(50f, node.AnchoredPosition.X, 3);
        Assert.True(player.IsPlaying);
        Assert.True(player.IsPlayingClip("Shake"));

        // Eleven steps make 1.1 seconds, past the end, so X is held at the last key.
        host.Step(6, 0.1);
        Assert.Equal(100f, node.AnchoredPosition.X);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void Looping_clip_wraps_around()
    {
        var host = new TestHost();
        var node = host.CreateRoot("a");
        var player = node.AddComponent<ClipPlayer>();
        player.AddClip(Slide(loop: true));
        player.Play();
        // 1.3 seconds wraps to 0.3, hence 30.
        host.Step(13, 0.1);
        Assert.Equal(30f, node.AnchoredPosition.X, 2);
        Assert.True(player.IsPlaying);
    }

    [Fact]
    public void Curves_drive_child_nodes_by_path_including_graphic_alpha_scale_rotation_and_active()
    {
        var host = new TestHost();
        var root = host.CreateRoot("page");
        var icon = root.CreateChild("body").CreateChild("icon");
        var image = icon.AddComponent<Image>();
        var flag = root.CreateChild("flag");
        // The infinite out tangent makes the Active curve hold 1 until the key at 0.5 instead of
        // sloping. The "missing" path matches no node and must not disturb the other curves.
        var clip = new AnimationClip
        {
            Name = "open",
            Length = 1f,
            Curves =
            {
                new ClipCurve("body/icon", ClipProperty.Alpha, AnimationCurve.Linear(0f, 0f, 1f, 1f)),
                new ClipCurve("body/icon", ClipProperty.LocalScaleY, AnimationCurve.Linear(0f, 2f, 1f, 1f)),
                new ClipCurve("body", ClipProperty.RotationZ, AnimationCurve.Linear(0f, 0f, 1f, 90f)),
                new ClipCurve("flag", ClipProperty.Active, new AnimationCurve(new Keyframe(0f, 1f, 0f, float.PositiveInfinity), new Keyframe(0.5f, 0f))),
                new ClipCurve("missing", ClipProperty.LocalScaleX, AnimationCurve.Constant(5f)),
            },
        };
        var player = root.AddComponent<ClipPlayer>();
        player.AddClip(clip);
        player.Play("open");

        // At 0.3 seconds scale Y is 2 - 0.3 = 1.7 and the rotation is 0.3 * 90 = 27 degrees.
        host.Step(3, 0.1);
        Assert.True(flag.ActiveSelf);
        Assert.Equal(0.3f, image.Color.A, 3);
        Assert.Equal(1.7f, icon.LocalScale.Y, 3);
        Assert.Equal(1f, icon.LocalScale.X);
        Assert.Equal(27f, icon.Parent!.LocalEulerAngles.Z, 2);

        host.Step(3, 0.1);
        Assert.False(flag.ActiveSelf);
    }

    [Fact]
    public void Deactivating_stops_and_play_on_enable_restarts_the_default_clip()
    {
        var host = new TestHost();
        var node = host.CreateRoot("a");
        var player = node.AddComponent<ClipPlayer>();
        player.AddClip(Slide());
        player.PlayOnEnable = true;
        player.Play();
        host.Step(3, 0.1);

        node.SetActive(false);
        Assert.False(player.IsPlaying);
        // Stepping while inactive leaves X at 30: deactivating stops the clip but does not reset
        // the pose.
        host.Step(3, 0.1);
        Assert.Equal(30f, node.AnchoredPosition.X, 3);

        node.SetActive(true);
        Assert.True(player.IsPlaying);
        // Enabling restarts from time zero rather than resuming at 30.
        Assert.Equal(0f, node.AnchoredPosition.X);
    }

    [Fact]
    public void Unknown_clip_is_refused_with_a_warning()
    {
        var host = new TestHost();
        using var log = new LogCapture();
        var player = host.CreateRoot("a").AddComponent<ClipPlayer>();
        Assert.False(player.Play("nope"));
        // With no clip added there is no default to play, so this call is refused too and logs the
        // second warning.
        Assert.False(player.Play());
        Assert.False(player.IsPlaying);
        Assert.Equal(2, log.Warnings.Count);
    }
}
