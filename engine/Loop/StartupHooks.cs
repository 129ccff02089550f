namespace Engine;

/// <summary>
/// Code that must run once per runtime before its first scene loads (the framework's start-up registers here).
/// Registrations last for the process, so a second runtime in the same process gets every hook too; registering a
/// name again replaces its hook. Hooks run in registration order; a failing hook is logged and the others still run.
/// </summary>
public static class StartupHooks
{
    private static readonly List<(string Name, Action Hook)> Hooks = new();

    /// <summary>Registers <paramref name="hook"/> under <paramref name="name"/>; disposing the result takes it back out.</summary>
    public static IDisposable Register(string name, Action hook)
    {
        ArgumentNullException.ThrowIfNull(hook);
        lock (Hooks)
        {
            var i = Hooks.FindIndex(h => h.Name == name);
            if (i >= 0) Hooks[i] = (name, hook);
            else Hooks.Add((name, hook));
        }
        return new Registration(name, hook);
    }

    private sealed class Registration(string name, Action hook) : IDisposable
    {
        public void Dispose()
        {
            lock (Hooks) Hooks.Remove((name, hook));
        }
    }

    /// <summary>Runs, for the current runtime, every hook registered so far that it has not run yet.</summary>
    public static void RunAll() => RunAll(Runtime.Require);

    /// <summary>Runs, for <paramref name="runtime"/>, every hook registered so far that it has not run yet.</summary>
    public static void RunAll(Runtime runtime)
    {
        (string Name, Action Hook)[] registered;
        lock (Hooks) registered = Hooks.ToArray();
        var done = runtime.Service<HooksRun>().Names;
        foreach (var (name, hook) in registered)
        {
            if (!done.Add(name)) continue;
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

    /// <summary>The hooks a runtime has run.</summary>
    private sealed class HooksRun
    {
        public readonly HashSet<string> Names = new(StringComparer.Ordinal);
    }
}
