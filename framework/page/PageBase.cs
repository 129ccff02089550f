using Engine;

namespace MapleKit;

/// <summary>
/// Base of every page: the component on a page's root node. The page manager opens, stacks, caches and closes
/// pages and calls the hooks in this order: <see cref="OnPageAwake"/>, <see cref="OnPageCreate"/> (every open),
/// <see cref="OnPageStart"/>, <see cref="OnPopupPause"/> / <see cref="OnPopupResume"/>, <see cref="OnPageClose"/>,
/// <see cref="OnPageDestroy"/>.
/// </summary>
public partial class PageBase : Component
{
#pragma warning disable CS0649 // set from page templates
    [SerializeField] private bool _isPopup;
    [SerializeField] private bool _isStackPopup = true;
    [SerializeField] private bool _isSingleton = true;
    [SerializeField] private bool _isCloseOnSceneUnload = true;
    [SerializeField] private bool _isCached;
    [SerializeField] private bool _isAutoRelease;
    [SerializeField] private E_PageLayer _uiLayer = E_PageLayer.Default;
#pragma warning restore CS0649

    internal bool _isClosing;

    public bool IsClosed { get; internal set; }

    /// <summary>The name the page is registered under: its template path (or, for a page adopted from a scene, its node's name).</summary>
    public string PageName { get; internal set; } = string.Empty;

    public bool isPopup => _isPopup;
    public bool isStackPopup => _isStackPopup;
    public bool isSingleton => _isSingleton;
    public bool isCloseOnSceneUnload => _isCloseOnSceneUnload;
    public bool isCached => _isCached;
    public bool IsAutoRelease => _isAutoRelease;

    /// <summary>A popup always lives on the popup layer.</summary>
    public E_PageLayer UILayer => _isPopup ? E_PageLayer.Popup : _uiLayer;

    /// <summary>Whether the page takes part in the popup stack (only one stacked popup is shown at a time).</summary>
    internal bool InPopupStack => _isPopup && _isStackPopup;

    protected sealed override void Awake() => OnPageAwake();

    protected sealed override void Start() => OnPageStart();

    protected sealed override void OnDestroy()
    {
        // A page destroyed without a close (its scene went away) is finished all the same.
        IsClosed = true;
        PageManager.Instance?.Forget(this);
        OnPageDestroy();
    }

    /// <summary>Closes the page at once, without its close clip.</summary>
    public void Close()
    {
        if (IsClosed) return;
        PageManager.Required.ClosePage(this);
    }

    /// <summary>Plays the close clip, then closes the page. A second call while closing returns at once.</summary>
    public async Task CloseAsync()
    {
        if (IsClosed || _isClosing) return;
        _isClosing = true;
        try
        {
            await PlayClip(CloseAni);
            if (!IsClosed) PageManager.Required.ClosePage(this);
        }
        finally
        {
            _isClosing = false;
        }
    }

    public void CloseAsyncForget() => CloseAsync().Forget($"{GetType().Name}.CloseAsync");

    /// <summary>Completes at the first update-phase check that finds the page closed.</summary>
    public Task WaitForClose() => Runtime.Require.Loop.WaitUntil(() => IsClosed);

    /// <summary>Completes after <paramref name="seconds"/> of game time; fails with <see cref="PageCloseException"/> if the page closes first.</summary>
    public Task Delay(double seconds)
    {
        var clock = Runtime.Require.Clock;
        var end = clock.Time + seconds;
        return Runtime.Require.Loop.WaitUntil(() =>
        {
            if (IsClosed) throw new PageCloseException();
            return clock.Time >= end - 1e-9;
        });
    }

    /// <summary>Starts a routine owned by the page: it is cancelled when stopped or when the page's node is destroyed.</summary>
    public PageRoutine StartRoutine(Func<CancellationToken, Task> body)
    {
        var routine = new PageRoutine(Node.DestroyCancellationToken);
        body(routine.Token).Forget($"{GetType().Name} routine");
        return routine;
    }

    /// <summary>Stops the routine if one is running and clears the caller's reference to it.</summary>
    public void StopRoutine(ref PageRoutine? routine)
    {
        routine?.Stop();
        routine = null;
    }

    /// <summary>Called by the page manager on every open: clears the closed state, starts the create clip, runs <see cref="OnPageCreate"/>.</summary>
    internal void OnCreate(object?[] objects)
    {
        _isClosing = false;
        IsClosed = false;
        PlayClip(CreateAni).Forget($"{GetType().Name} create clip");
        OnPageCreate(new Arguments(objects));
    }

    internal void RunPopupPause() => OnPopupPause();

    internal void RunPopupResume() => OnPopupResume();

    internal void RunPageClose() => OnPageClose();

    /// <summary>Fills the fields named after widget nodes (see <see cref="ComBinder"/>).</summary>
    protected virtual void BindCom() => ComBinder.Bind(this, Node);

    protected virtual void OnPageAwake()
    {
    }

    protected virtual void OnPageCreate(Arguments args)
    {
    }

    protected virtual void OnPageStart()
    {
    }

    protected virtual void OnPopupPause()
    {
    }

    protected virtual void OnPopupResume()
    {
    }

    protected virtual void OnPageClose()
    {
    }

    protected virtual void OnPageDestroy()
    {
    }
}

/// <summary>The failure of a page's <see cref="PageBase.Delay"/> when the page closes first; a quiet cancellation.</summary>
public sealed class PageCloseException : OperationCanceledException
{
    public PageCloseException() : base("Page Close Exception")
    {
    }
}

/// <summary>A running routine of a page.</summary>
public sealed class PageRoutine
{
    private readonly CancellationTokenSource _cts;

    internal PageRoutine(CancellationToken ownerDestroyed)
    {
        _cts = CancellationTokenSource.CreateLinkedTokenSource(ownerDestroyed);
    }

    public CancellationToken Token => _cts.Token;

    public bool IsStopped => _cts.IsCancellationRequested;

    public void Stop() => _cts.Cancel();
}
