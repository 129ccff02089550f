using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Heron;

namespace Tarn.Tests.Server;

/// <summary>
/// The publisher's side of the SDK channel as a script: it records every call and answers an authorisation with
/// <see cref="AuthCallback"/> (a callback envelope) from a thread of its own, or not at all when that is null.
/// </summary>
public sealed class ScriptedHeronChannel : IHeronPlatformChannel
{
    private AndroidChannel.ChannelAdapter? _adapter;

    public HeronPlatform Platform => HeronPlatform.Android;

    public string? AuthCallback { get; set; }

    /// <summary>The calls in order: method name and the first two arguments as text.</summary>
    public ConcurrentQueue<(string Method, string? Arg0, string? Arg1)> Calls { get; } = new();

    public void SetChannel(AndroidChannel.ChannelAdapter adapter) => _adapter = adapter;

    public string? OnGameCall(string json)
    {
        var call = JsonNode.Parse(json)![HeronSDK.MODULE_CALL_METHOD_DATA]!.AsObject();
        var method = call["method_name"]!.GetValue<string>();
        Calls.Enqueue((method, call["method_params0"]?.ToString(), call["method_params1"]?.ToString()));
        if (method == "auth" && AuthCallback is { } callback && _adapter is { } adapter)
        {
            new Thread(() => adapter.call(callback)).Start();
        }
        return "";
    }

    /// <summary>The callback envelope of an auth-module callback.</summary>
    public static string AuthEnvelope(string method, params object[] args)
    {
        var data = new JsonObject { ["method_name"] = method };
        for (var i = 0; i < args.Length; i++)
        {
            data["method_params" + i] = args[i] is int number ? JsonValue.Create(number) : JsonValue.Create(args[i].ToString());
        }
        return HeronSDK.Envelope(HeronSDK.ModuleName.MODULE_AUTH, data);
    }
}
