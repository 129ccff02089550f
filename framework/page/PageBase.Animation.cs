using Engine;

namespace MapleKit;

public partial class PageBase
{
#pragma warning disable CS0649 // set from page templates
    [SerializeField] private ClipPlayer? _pageAnimation;
    [SerializeField] private bool _useAnimation;
    [SerializeField] private AnimationClip? _createAni;
    [SerializeField] private AnimationClip? _closeAni;
#pragma warning restore CS0649

    public AnimationClip? CreateAni => _createAni;

    public AnimationClip? CloseAni => _closeAni;

    /// <summary>The page's clip player; with animation on and none assigned, the one on the page's node (added if missing).</summary>
    public ClipPlayer? PageAnimation
    {
        get
        {
            if (_pageAnimation is { IsDestroyed: false } || !_useAnimation) return _pageAnimation;
            _pageAnimation = Node.GetOrAddComponent<ClipPlayer>();
            return _pageAnimation;
        }
    }

    /// <summary>
    /// Plays a create or close clip and waits until it stops or the page closes. Failures are logged and the
    /// wait ends normally, so a broken clip never blocks an open or a close.
    /// </summary>
    private async Task PlayClip(AnimationClip? clip)
    {
        try
        {
            var player = PageAnimation;
            if (player == null || clip == null) return;
            player.AddClip(clip, clip.Name);
            player.DefaultClip = clip;
            if (!player.Play(clip.Name)) return;
            await Runtime.Require.Loop.WaitUntil(() => IsClosed || !player.IsPlayingClip(clip.Name));
        }
        catch (Exception e)
        {
            MDebug.LogWarning("Page {0} Create Animation Play Failed, Exception = {1}", GetType().Name, e);
        }
    }
}
