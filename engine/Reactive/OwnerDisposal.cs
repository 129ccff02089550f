namespace Engine;

/// <summary>Ties a subscription (or any disposable) to the life of a node.</summary>
public static class OwnerDisposal
{
    /// <summary>Disposes <paramref name="disposable"/> when <paramref name="owner"/> is destroyed; at once if it already is.</summary>
    public static T AddTo<T>(this T disposable, Node owner) where T : IDisposable
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (owner.IsDestroyed)
        {
            DisposeLogged(disposable);
            return disposable;
        }
        owner.DestroyCancellationToken.Register(static d => DisposeLogged((IDisposable)d!), disposable);
        return disposable;
    }

    /// <summary>Disposes <paramref name="disposable"/> when the node carrying <paramref name="owner"/> is destroyed.</summary>
    public static T AddTo<T>(this T disposable, Component owner) where T : IDisposable
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (owner.Node == null) throw new InvalidOperationException($"{owner.GetType().Name} is not attached to a node.");
        return disposable.AddTo(owner.Node);
    }

    private static void DisposeLogged(IDisposable disposable)
    {
        try
        {
            disposable.Dispose();
        }
        catch (Exception e)
        {
            Log.Exception(e, "Disposing a node-owned subscription failed");
        }
    }
}
