using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace Heron;

/// <summary>
/// A desktop stand-in of the publisher's side of the SDK channel. It answers the JSON calls as the SDK would and
/// calls back through the registered listener from a thread of its own: adverts report their states with short
/// delays, stats write events to the log, WeChat authorisation answers a development code ("devauth-" and 32 hex
/// digits, which a development game server accepts), and the tool module answers the channel and the user id.
/// </summary>
public sealed partial class DesktopHeronChannel : IHeronPlatformChannel, IDisposable
{
    private const string LogPrefix = "[Heron desktop] ";

    private readonly CallbackThread _callbacks = new("Heron desktop SDK");
    private readonly DesktopHeronOptions _options;
    private volatile AndroidChannel.ChannelAdapter? _listener;

    public DesktopHeronChannel(DesktopHeronOptions? options = null)
    {
        _options = options ?? new DesktopHeronOptions();
    }

    public HeronPlatform Platform => HeronPlatform.Desktop;

    /// <summary>The thread callbacks come from, once the first one was scheduled.</summary>
    public int? CallbackThreadId => _callbacks.ManagedThreadId;

    /// <summary>True while no callback is due: a host stepping frames faster than real time waits for this before each frame.</summary>
    public bool IsIdle => _callbacks.IsIdle;

    public void SetChannel(AndroidChannel.ChannelAdapter adapter) => _listener = adapter;

    public string? OnGameCall(string json)
    {
        JsonObject call;
        int module;
        string method;
        try
        {
            var envelope = JsonNode.Parse(json) as JsonObject ?? throw new JsonException("not an object");
            module = HeronModule.ToInt(HeronModule.ReadNumber(envelope[HeronSDK.MODULE_NAME_FIELD], HeronSDK.MODULE_NAME_FIELD));
            call = envelope[HeronSDK.MODULE_CALL_METHOD_DATA] as JsonObject ?? throw new JsonException("no call data");
            method = call[HeronModule.METHOD_NAME]?.GetValue<string>() ?? throw new JsonException("no method name");
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            Log.Warning(LogPrefix + "a call that is no valid envelope was ignored: " + e.Message);
            return null;
        }
        var answer = module switch
        {
            0 => Ads(method, call),
            1 => Stats(method, call),
            2 => Auth(method, call),
            3 => Tool(method, call),
            _ => null,
        };
        if (answer == null) Log.Warning(LogPrefix + $"no answer to module {module} method \"{method}\"");
        return answer;
    }

    public void Dispose() => _callbacks.Dispose();

    /// <summary>Sends a callback envelope to the listener after <paramref name="delay"/>, from the callback thread.</summary>
    private void CallBack(TimeSpan delay, int module, string method, params object?[] args)
    {
        var data = new JsonObject { [HeronModule.METHOD_NAME] = method };
        for (var i = 0; i < args.Length; i++) data[HeronModule.METHOD_PARAMS + i.ToString(CultureInfo.InvariantCulture)] = HeronModule.ToNode(args[i]);
        var json = HeronSDK.Envelope(module, data);
        _callbacks.Schedule(delay, () => _listener?.call(json));
    }

    private static string Param(JsonObject call, int index) => call[HeronModule.METHOD_PARAMS + index.ToString(CultureInfo.InvariantCulture)] switch
    {
        null => "",
        JsonValue v when v.TryGetValue<string>(out var s) => s,
        var other => other.ToJsonString(),
    };

    private static JsonNode? ParamNode(JsonObject call, int index) => call[HeronModule.METHOD_PARAMS + index.ToString(CultureInfo.InvariantCulture)];

    private static string Answer(bool value) => value ? "true" : "false";
}
