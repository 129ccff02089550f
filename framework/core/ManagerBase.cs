namespace MapleKit;

/// <summary>
/// Base of every manager. The constructor publishes the object as <see cref="Instance"/>; managers have private
/// constructors so that only the framework creates them (see <see cref="ManagerRegistry"/>).
/// </summary>
public abstract class ManagerBase<T> : IManager where T : ManagerBase<T>
{
    protected ManagerBase()
    {
        Instance = (T)this;
    }

    /// <summary>The manager once the framework has constructed it; empty before that (there is no lazy creation).</summary>
    public static T? Instance { get; private set; }

    /// <summary>The manager, or a clear error when start-up did not create it (a configuration error).</summary>
    public static T Required =>
        Instance ?? throw new InvalidOperationException($"{typeof(T).Name} was not created: check MapleSettings.otherManagers.");

    public abstract void Initialize();
}
