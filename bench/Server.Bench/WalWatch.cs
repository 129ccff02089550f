namespace Tarn.Server.Bench;

/// <summary>Looks at the size of the SQLite WAL file ten times a second and keeps the largest.</summary>
internal sealed class WalWatch : IDisposable
{
    private readonly Timer? _timer;
    private long _largest;

    public WalWatch(string? walPath)
    {
        if (walPath is not null)
        {
            _timer = new Timer(_ =>
            {
                var file = new FileInfo(walPath);
                if (file.Exists && file.Length > Volatile.Read(ref _largest))
                {
                    Volatile.Write(ref _largest, file.Length);
                }
            }, null, TimeSpan.Zero, TimeSpan.FromMilliseconds(100));
        }
    }

    public long LargestBytes => Volatile.Read(ref _largest);

    public void Dispose() => _timer?.Dispose();
}
