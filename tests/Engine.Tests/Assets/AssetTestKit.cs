using Engine.Testing;

namespace Engine.Tests.Assets;

/// <summary>A private copy of the fixture asset folder, so tests may change files; deleted afterwards.</summary>
public sealed class AssetFixture : IDisposable
{
    public AssetFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "tarn-assets-" + Guid.NewGuid().ToString("N"));
        Copy(Path.Combine(AppContext.BaseDirectory, "Fixtures", "assets"), Root);
    }

    public string Root { get; }

    public void Write(string relativePath, string text)
    {
        var file = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    public void Dispose() => Directory.Delete(Root, recursive: true);

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from)) Copy(dir, Path.Combine(to, Path.GetFileName(dir)));
    }
}

/// <summary>A test host with an asset store over a fresh copy of the fixtures.</summary>
public sealed class AssetHost : IDisposable
{
    public AssetHost()
    {
        Host = new TestHost();
        Store = new AssetStore(Fixture.Root);
        Host.Runtime.SetService(Store);
    }

    public AssetFixture Fixture { get; } = new();
    public TestHost Host { get; }
    public AssetStore Store { get; }

    /// <summary>Runs frames until the task completes; file reads run on other threads, which get the CPU between frames.</summary>
    public T Pump<T>(Task<T> task) => Host.Await(task);

    public void Dispose() => Fixture.Dispose();
}
