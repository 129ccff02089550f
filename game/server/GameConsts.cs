namespace Tarn.Server;

/// <summary>
/// The game server's deployment settings. They come from <see cref="ServerSettings"/> — the environment, the
/// user-only keys file, or a launcher's <see cref="Configure"/> — and are resolved on first use.
/// </summary>
public static class GameConsts
{
    private static readonly object Gate = new();
    private static ServerSettings? _settings;

    public static string SERVER_URL => Settings.ServerUrl;

    public static string SIGN_KEY => Settings.Keys.SignKey;

    public static string AES_KEY => Settings.Keys.AesKey;

    public static string SERVER_SECRET => Settings.Keys.ServerSecret;

    /// <summary>The active settings; from the environment unless <see cref="Configure"/> gave others.</summary>
    public static ServerSettings Settings
    {
        get
        {
            lock (Gate) return _settings ??= ServerSettings.FromEnvironment();
        }
    }

    /// <summary>Uses these settings from now on (a launcher that started its own server, or tests).</summary>
    public static void Configure(ServerSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        lock (Gate) _settings = settings;
    }
}
