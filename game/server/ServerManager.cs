using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Heron;
using MapleKit;
using Tarn.Protocol;

namespace Tarn.Server;

/// <summary>
/// The game server client. Every call is a POST of a signed envelope whose parameters are AES-encrypted; the reply's
/// payload is encrypted too. Calls run on the frame loop; transport failures end them with an
/// <see cref="OperationCanceledException"/>. The log shows endpoints, codes, sizes and times, never what travels.
/// </summary>
public static partial class ServerManager
{
    public const string TokenKey = "token";

    public static readonly TimeSpan PostTimeout = TimeSpan.FromSeconds(3);
    public static readonly TimeSpan GetTimeout = TimeSpan.FromSeconds(5);

    /// <summary>Called with the call's withBlock flag just before a request is sent.</summary>
    public static Action<bool>? onRequest;

    /// <summary>Called with the call's withBlock flag as soon as the transport finishes.</summary>
    public static Action<bool>? onResponse;

    /// <summary>The session token from login, kept in the preference "token"; sent with every request while non-empty.</summary>
    public static LocalStringProperty Token => ServerSession.Current.Token;

    public static SyncTime ServerTime
    {
        get => ServerSession.Current.ServerTime;
        set => ServerSession.Current.ServerTime = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static async Task<string> PostDataAsync(string api, object? obj, bool withBlock) =>
        (await SendEnvelopeAsync(api, obj, withBlock)).Reply;

    /// <summary>
    /// Posts the request and opens the reply. A non-zero code comes back in the result without data; the server's
    /// invalid-token code clears the token and raises <see cref="TokenInvalidException"/>; a reply that is empty, not
    /// an envelope or whose payload does not decrypt ends the call with an <see cref="OperationCanceledException"/>.
    /// </summary>
    public static async Task<ServerResponse<T>> PostDataAsync<T>(string api, object? obj, bool withBlock)
    {
        var sent = await SendEnvelopeAsync(api, obj, withBlock);
        MDebug.Log("str = " + ServerLog.Size(sent.Reply));
        ServerResponse<T> response;
        try
        {
            response = new EnvelopeCodec(sent.Settings.Keys).OpenReply<T>(sent.Reply);
        }
        catch (FormatException e)
        {
            MDebug.LogWarning("{0}: unreadable reply ({1})", api, e.Message);
            throw new OperationCanceledException($"Invalid reply url ={sent.Url}: {e.Message}", e);
        }
        if (response.code == ServerCodes.Ok)
        {
            LogResult(api, response, sent);
            if (response.data is null)
            {
                response.message = "";
            }
        }
        MDebug.Log("response.code = " + response.code);
        if (response.code == ServerCodes.TokenInvalid)
        {
            OnTokenRefused(api, sent.Token);
            throw new TokenInvalidException();
        }
        return response;
    }

    /// <summary>Posts a ready JSON body to a full URL and returns the reply text.</summary>
    public static Task<string> PostRequestAsync(string url, JsonObject parameters, bool withBlock)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        return PostBodyAsync(url, parameters.ToJsonString(ProtocolJson.Indented), withBlock);
    }

    public static async Task<string> GetRequestAsync(string url, bool withBlock)
    {
        RefuseInsecure(url);
        var request = HeronWebRequest.Get(url);
        request.timeout = (int)GetTimeout.TotalSeconds;
        onRequest?.Invoke(withBlock);
        await request.SendWebRequest();
        onResponse?.Invoke(withBlock);
        if (request.isHttpError || request.isNetworkError)
        {
            MDebug.LogError(request.error);
            throw new OperationCanceledException("Request fail url =" + url);
        }
        return ReplyText(request);
    }

    public static Task<string> GetDataAsync(string url, bool withBlock) => GetRequestAsync(url, withBlock);

    public static async Task<T?> GetDataAsync<T>(string url, bool withBlock)
    {
        var text = await GetRequestAsync(url, withBlock);
        try
        {
            return JsonSerializer.Deserialize<T>(text, ProtocolJson.Compact);
        }
        catch (JsonException e)
        {
            throw new OperationCanceledException($"Invalid reply url ={url}: {e.Message}", e);
        }
    }

    /// <summary>MD5 over the members' plain values sorted by name, followed by the server secret.</summary>
    public static string CreateToken(JsonObject para)
    {
        ArgumentNullException.ThrowIfNull(para);
        var text = new StringBuilder();
        foreach (var member in para.OrderBy(m => m.Key, StringComparer.CurrentCulture))
        {
            text.Append(PlainText(member.Value));
        }
        text.Append(GameConsts.SERVER_SECRET);
        using var md5 = MD5.Create();
        return GetMd5Hash(md5, text.ToString());
    }

    /// <summary>The members as form fields, in order, followed by "digest".</summary>
    public static List<KeyValuePair<string, string>> CreateForm(JsonObject parameters, string secretToken)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        var form = parameters.Select(m => new KeyValuePair<string, string>(m.Key, PlainText(m.Value))).ToList();
        form.Add(new KeyValuePair<string, string>("digest", secretToken));
        return form;
    }

    public static string GetMd5Hash(MD5 md5, string input)
    {
        ArgumentNullException.ThrowIfNull(md5);
        return Convert.ToHexStringLower(md5.ComputeHash(Encoding.UTF8.GetBytes(input)));
    }

    /// <summary>Reverses the text, then decodes it as standard Base64 and the bytes as UTF-8.</summary>
    public static string DncodeServerResponse(string text)
    {
        var reversed = text.ToCharArray();
        Array.Reverse(reversed);
        return Encoding.UTF8.GetString(Convert.FromBase64CharArray(reversed, 0, reversed.Length));
    }

    /// <summary>This install's stable device id: the login credential, never logged.</summary>
    public static string GetAndroidID() => Runtime.Require.Service<DeviceInfo>().DeviceId;

    private static async Task<SentEnvelope> SendEnvelopeAsync(string api, object? obj, bool withBlock)
    {
        var settings = GameConsts.Settings;
        var url = settings.ServerUrl + api;
        var token = Token.Value ?? "";
        var parameterText = ParameterText.Build(obj, token);
        var body = new EnvelopeCodec(settings.Keys).BuildRequestBody(parameterText, RequestStamp());
        var reply = await PostBodyAsync(url, body, withBlock);
        return new SentEnvelope(settings, url, token, reply);
    }

    private static async Task<string> PostBodyAsync(string url, string body, bool withBlock)
    {
        RefuseInsecure(url);
        MDebug.Log("Post Request: " + url + ":" + ServerLog.Size(body));
        var request = HeronWebRequest.Post(url, body, "application/json");
        request.timeout = (int)PostTimeout.TotalSeconds;
        onRequest?.Invoke(withBlock);
        var started = Stopwatch.GetTimestamp();
        await request.SendWebRequest();
        onResponse?.Invoke(withBlock);
        if (request.isHttpError)
        {
            MDebug.LogError(request.responseCode);
            throw new OperationCanceledException("Request fail url =" + url);
        }
        if (request.isNetworkError)
        {
            throw new OperationCanceledException(request.error ?? "network error");
        }
        var text = ReplyText(request);
        MDebug.Log("url = {0}, result = {1}, timePast = {2}s", url, ServerLog.Size(text),
            ServerLog.Seconds(Stopwatch.GetElapsedTime(started).TotalSeconds));
        return text;
    }

    /// <summary>The downloaded body as UTF-8 text (invalid bytes become replacement characters).</summary>
    private static string ReplyText(HeronWebRequest request) => request.downloadHandler?.text ?? "";

    /// <summary>The server clock's stamp; before the first synchronisation, the device's UTC time.</summary>
    private static long RequestStamp()
    {
        var clock = ServerTime;
        return clock.IsSynced ? clock.NowStamp : DateTimeOffset.UtcNow.ToUnixTimeSeconds();
    }

    private static void RefuseInsecure(string url)
    {
        if (!ServerSettings.IsAllowedUrl(url))
        {
            throw new OperationCanceledException("Request refused url =" + url + " (only https, or http to this machine)");
        }
    }

    /// <summary>
    /// The merged reply (envelope with the payload as its "data") when payload logging is on; otherwise the envelope
    /// with the payload's size. The login and WeChat-sign replies carry credentials and are never shown.
    /// </summary>
    private static void LogResult<T>(string api, ServerResponse<T> response, SentEnvelope sent)
    {
        if (api == LoginApi)
        {
            return;
        }
        var message = JsonSerializer.Serialize(response.message, LogJson);
        var data = sent.Settings.LogPayloads && api != WeChatSignApi
            ? JsonSerializer.Serialize(response.data, LogJson)
            : "\"" + ServerLog.Size(Envelope(sent.Reply)) + "\"";
        MDebug.Log("=======" + api + "请求结果" + $"{{\"code\":{response.code},\"message\":{message},\"data\":{data}}}");
    }

    private static string? Envelope(string reply) =>
        JsonSerializer.Deserialize<ServerResponseEncrypt>(reply, ProtocolJson.Compact)?.data;

    /// <summary>
    /// Clears the refused token (unless a later login already replaced it). Outside the login flow a fresh log-in is
    /// started at once, so the next call goes out with a valid token.
    /// </summary>
    private static void OnTokenRefused(string api, string tokenSent)
    {
        MDebug.LogWarning("{0}: the server refused the session token", api);
        if (tokenSent.Length > 0 && Token.Value == tokenSent)
        {
            Token.Value = "";
        }
        if (api is not (LoginApi or UserInfoApi))
        {
            RenewSession();
        }
    }

    /// <summary>A string without its quotes; a number (or anything else) as its JSON text.</summary>
    private static string PlainText(JsonNode? value) => value switch
    {
        null => "",
        JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
        _ => value.ToJsonString(),
    };

    /// <summary>Log texts keep Chinese readable; they are never parsed back.</summary>
    private static readonly JsonSerializerOptions LogJson = new()
    {
        IncludeFields = true,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private sealed record SentEnvelope(ServerSettings Settings, string Url, string Token, string Reply);
}
