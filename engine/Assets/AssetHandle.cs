namespace Engine;

/// <summary>
/// One asynchronous load of an asset. <see cref="Asset"/> is null when the asset was missing or of another type.
/// Each handle holds one reference on the cached asset; <see cref="Release"/> drops it (once), and when the last
/// reference goes the store forgets the asset, so a later load reads it again.
/// </summary>
public sealed class AssetHandle<T> where T : class
{
    private Action? _release;

    internal AssetHandle(string path, T? asset, Action? release)
    {
        Path = path;
        Asset = asset;
        _release = release;
    }

    public string Path { get; }
    public T? Asset { get; }
    public bool IsReleased { get; private set; }

    public void Release()
    {
        if (IsReleased) return;
        IsReleased = true;
        var release = _release;
        _release = null;
        release?.Invoke();
    }
}
