using System.Net;
using Engine;
using Tarn.Protocol;

namespace Tarn.Server;

/// <summary>
/// Where the game server is and the keys shared with it. Read from the environment (TARN_SERVER_URL, TARN_SIGN_KEY,
/// TARN_AES_KEY, TARN_SERVER_SECRET) or, for the keys, from the user-only keys file in TARN_KEYS_DIR or the data
/// folder; a launcher that runs its own server hands them in with <see cref="GameConsts.Configure"/>. The keys never
/// reach a log: <see cref="ToString"/> shows the URL only.
/// </summary>
public sealed class ServerSettings
{
    public const string ServerUrlVariable = "TARN_SERVER_URL";
    public const string KeysDirVariable = "TARN_KEYS_DIR";
    public const string LogPayloadsVariable = "TARN_SERVER_LOG_PAYLOADS";

    public ServerSettings(string serverUrl, ServerKeys keys, bool logPayloads = false)
    {
        ArgumentNullException.ThrowIfNull(keys);
        ServerUrl = CheckedUrl(serverUrl);
        Keys = keys;
        LogPayloads = logPayloads;
    }

    /// <summary>The base URL every API path is appended to, without a trailing slash.</summary>
    public string ServerUrl { get; }

    public ServerKeys Keys { get; }

    /// <summary>Debug setting: decrypted reply payloads go to the log (never the login or WeChat-sign replies).</summary>
    public bool LogPayloads { get; }

    /// <summary>
    /// The settings from the environment. Throws <see cref="InvalidOperationException"/> when no server URL is set,
    /// <see cref="ArgumentException"/> for a refused URL or malformed keys.
    /// </summary>
    public static ServerSettings FromEnvironment(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var url = environment(ServerUrlVariable);
        if (string.IsNullOrWhiteSpace(url))
        {
            throw new InvalidOperationException($"no game server configured: set {ServerUrlVariable}");
        }
        var keysDir = environment(KeysDirVariable);
        var keys = ServerKeysFile.Resolve(string.IsNullOrWhiteSpace(keysDir) ? AppPaths.PersistentDataPath : keysDir, environment);
        return new ServerSettings(url.Trim(), keys, environment(LogPayloadsVariable) == "1");
    }

    /// <summary>
    /// An absolute https URL, or http to a loopback host (a server on this machine). Anything else is refused, so
    /// envelopes and tokens never cross a network in the clear.
    /// </summary>
    public static bool IsAllowedUrl(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Host.Length == 0)
        {
            return false;
        }
        if (uri.Scheme == Uri.UriSchemeHttps)
        {
            return true;
        }
        return uri.Scheme == Uri.UriSchemeHttp && IsLoopback(uri);
    }

    public override string ToString() => $"ServerSettings {{ {ServerUrl} }}";

    private static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.Host.Trim('[', ']'), out var address) && IPAddress.IsLoopback(address));

    private static string CheckedUrl(string url)
    {
        if (!IsAllowedUrl(url))
        {
            throw new ArgumentException("the game server URL must be https, or http to a loopback address", nameof(url));
        }
        var uri = new Uri(url);
        if (!string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment) || !string.IsNullOrEmpty(uri.UserInfo))
        {
            throw new ArgumentException("the game server URL takes no query, fragment or user name", nameof(url));
        }
        return url.TrimEnd('/');
    }
}
