namespace Engine;

/// <summary>
/// Code that must run once per launch before the first scene loads (the framework's start-up registers here).
/// Hooks run in registration order; a failing hook is logged and the others still run.
/// </summary>
public static class StartupHooks
{
    private static readonly List<(string Name, Action Hook)> Hooks = new();

    public static void Register(string name, Action hook)
    {
        lock (Hooks) Hooks.Add((name, hook));
    }

    /// <summary>Runs every hook registered so far, once: a hook never runs twice in one process.</summary>
    public static void RunAll()
    {
        (string Name, Action Hook)[] pending;
        lock (Hooks)
        {
            pending = Hooks.ToArray();
            Hooks.Clear();
        }
        foreach (var (name, hook) in pending)
        {
            try
            {
                hook();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"Start-up hook '{name}' failed");
            }
        }
    }
}
