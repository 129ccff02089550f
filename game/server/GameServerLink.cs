namespace Tarn.Server;

/// <summary>
/// The host's word on the game server, a runtime service: <see cref="WhenReady"/> completes with true once the
/// server settings are in place (a server named in the environment, or an embedded one that has started), or with
/// false when no server could be started, <see cref="OfflineReason"/> saying why. Without a host that provides one,
/// the settings come from the environment and the link is ready at once.
/// </summary>
public sealed class GameServerLink
{
    public Task<bool> WhenReady { get; private set; } = Task.FromResult(true);

    public string? OfflineReason { get; private set; }

    /// <summary>
    /// Offered by a host whose own server refused to start on damaged files: sets them aside (kept, not deleted) so
    /// the next start begins a fresh server; answers whether that was done.
    /// </summary>
    public Func<bool>? StartFresh { get; set; }

    /// <summary>True while the game runs offline and the host offers <see cref="StartFresh"/> as the way out.</summary>
    public bool CanStartFresh => IsOffline && StartFresh != null;

    /// <summary>True once it is known that the game runs without a server.</summary>
    public bool IsOffline => WhenReady is { IsCompletedSuccessfully: true, Result: false };

    /// <summary>Follows a server start that runs elsewhere (off the frame loop); its failure means offline.</summary>
    public void Track(Task starting)
    {
        ArgumentNullException.ThrowIfNull(starting);
        WhenReady = starting.ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully) return true;
            OfflineReason = t.Exception?.GetBaseException().Message ?? "the server start was cancelled";
            return false;
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }
}
