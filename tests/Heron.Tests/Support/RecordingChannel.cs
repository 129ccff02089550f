using System.Text.Json.Nodes;

namespace Heron.Tests.Support;

/// <summary>
/// A publisher side the test scripts: records every call, answers through <see cref="Answer"/> and lets the test
/// call back through the registered listener.
/// </summary>
public sealed class RecordingChannel(HeronPlatform platform = HeronPlatform.Android) : IHeronPlatformChannel
{
    private readonly List<string> _calls = new();

    public HeronPlatform Platform { get; } = platform;

    public int SetChannelCount { get; private set; }

    public AndroidChannel.ChannelAdapter? Adapter { get; private set; }

    /// <summary>Answers a call given its method name; null by default.</summary>
    public Func<string, string?> Answer { get; set; } = _ => null;

    public IReadOnlyList<string> Calls
    {
        get
        {
            lock (_calls) return _calls.ToList();
        }
    }

    /// <summary>The method names of the calls, in order.</summary>
    public IEnumerable<string> Methods => Calls.Select(c => JsonNode.Parse(c)!["module_call_method_data"]!["method_name"]!.GetValue<string>());

    public void SetChannel(AndroidChannel.ChannelAdapter adapter)
    {
        SetChannelCount++;
        Adapter = adapter;
    }

    public string? OnGameCall(string json)
    {
        lock (_calls) _calls.Add(json);
        var method = JsonNode.Parse(json)!["module_call_method_data"]!["method_name"]!.GetValue<string>();
        return Answer(method);
    }

    /// <summary>Calls back as the SDK would, on the calling thread.</summary>
    public void CallBack(string json) => (Adapter ?? throw new InvalidOperationException("No listener registered.")).call(json);
}
