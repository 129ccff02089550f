/*
 * Redirects storage for one test by changing process-wide state: the TARN_DATA_DIR variable, the
 * cached key and DataBase.Settings. Dispose puts the variable back, clears the other two and
 * deletes the directory, so two instances must not be in use at once.
 */
using Engine.Testing;

namespace MapleKit.Tests.Data;

/// <summary>
/// A private storage folder of its own for one test, with data settings chosen by the test.
/// </summary>
public sealed class DataFolder : IDisposable
{
    /// <summary>
    /// A field initializer runs before the constructor body, so this captures the value before it
    /// is overwritten.
    /// </summary>
    private readonly string? _previous = Environment.GetEnvironmentVariable("TARN_DATA_DIR");

    public DataFolder(bool encrypted = true, string key = "1234567890abcdef")
    {
        _ = new TestHost();
        Root = Directory.CreateTempSubdirectory("maple-data-").FullName;
        Environment.SetEnvironmentVariable("TARN_DATA_DIR", Root);
        DataKeyFile.ClearCache();
        DataBase.Settings = new DataSettings { isAesCrypted = encrypted, aesCryptKey = key };
    }

    public string Root { get; }

    public string PathOf(string name) => Path.Combine(Root, "GameSaveData", name);

    public void Write(string name, string text)
    {
        // Lets a test place a file before any record has been saved.
        Directory.CreateDirectory(Path.Combine(Root, "GameSaveData"));
        File.WriteAllText(PathOf(name), text);
    }

    public string Read(string name) => File.ReadAllText(PathOf(name));

    public void Dispose()
    {
        DataBase.Settings = null!;
        DataKeyFile.ClearCache();
        Environment.SetEnvironmentVariable("TARN_DATA_DIR", _previous);
        Directory.Delete(Root, recursive: true);
    }
}
