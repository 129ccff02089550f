/*
 * Two disposable helpers that keep tests from leaving traces: one for files, one for environment
 * variables. Variables belong to the whole process, so a scope must be disposed before other code
 * relies on the old values.
 */
namespace Engine.Tests.Platform;

/// <summary>A scratch data folder, deleted afterwards.</summary>
public sealed class TempDataDir : IDisposable
{
    /// <summary>
    /// The fresh GUID keeps tests apart. Nothing is created here; whoever writes first must create
    /// the folder.
    /// </summary>
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tarn-data-" + Guid.NewGuid().ToString("N"));

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        if (Directory.Exists(Path)) Directory.Delete(Path, recursive: true);
    }
}

/// <summary>Sets environment variables for one test and restores them.</summary>
public sealed class EnvironmentScope : IDisposable
{
    private readonly Dictionary<string, string?> _saved = new();

    public EnvironmentScope Set(string name, string? value)
    {
        // Saves just the first value seen, so setting a name twice still restores the original. A
        // saved null removes the variable again.
        if (!_saved.ContainsKey(name)) _saved[name] = Environment.GetEnvironmentVariable(name);
        Environment.SetEnvironmentVariable(name, value);
        return this;
    }

    public void Dispose()
    {
        foreach (var (name, value) in _saved) Environment.SetEnvironmentVariable(name, value);
    }
}
