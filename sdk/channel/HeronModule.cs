using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace Heron;

/// <summary>
/// Base of the four module controllers. Builds a module's calls ("method_name" then "method_params0", …), sends
/// them through the SDK object, and turns every failure into a log line and the answer of an absent SDK, so that
/// SDK calls never fail towards the game. Without a publisher SDK nothing is sent and nothing is logged.
/// </summary>
public abstract class HeronModule : ChannelIntent
{
    public const string METHOD_NAME = "method_name";
    public const string METHOD_PARAMS = "method_params";

    private readonly int _module;
    private readonly string _label;

    protected HeronModule(HeronSDK heronSDK, int module, string label)
    {
        this.heronSDK = heronSDK ?? throw new ArgumentNullException(nameof(heronSDK));
        platform = heronSDK.Platform;
        _module = module;
        _label = label;
    }

    public HeronSDK heronSDK { get; }

    /// <summary>The platform found when the controller was made.</summary>
    public HeronPlatform platform { get; }

    protected bool IsAvailable => platform != HeronPlatform.None;

    /// <summary>A new call holding only its method name; the arguments follow.</summary>
    public JsonObject CreateEmptyMethod(string name) => new() { [METHOD_NAME] = name };

    public bool IsConsume(int moduleName) => false;

    public void Consume(JsonObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj[METHOD_NAME] is not JsonValue name || !name.TryGetValue<string>(out var method)) return;
        OnCallback(method, obj);
    }

    /// <summary>Handles one callback by name; unknown names are ignored.</summary>
    protected abstract void OnCallback(string method, JsonObject obj);

    /// <summary>Appends the arguments as "method_params0", "method_params1", … to a call.</summary>
    protected static JsonObject AppendParams(JsonObject call, params object?[] args)
    {
        for (var i = 0; i < args.Length; i++) call[METHOD_PARAMS + i.ToString(CultureInfo.InvariantCulture)] = ToNode(args[i]);
        return call;
    }

    /// <summary>Builds and sends a call; throws when the channel fails (callers guard).</summary>
    protected string? Send(string method, params object?[] args) => heronSDK.CallAndroid(_module, AppendParams(CreateEmptyMethod(method), args));

    /// <summary>A command: sent when an SDK is present; a failure is logged.</summary>
    protected void Call(string method, params object?[] args) => Guard(method, () => Send(method, args));

    /// <summary>A yes/no query: false without an SDK, on a failure and on an answer that is not "true" or "false".</summary>
    protected bool AskBool(string method, params object?[] args) => Guard(method, false, () => ParseBool(Send(method, args)));

    /// <summary>A text query: <paramref name="absent"/> without an SDK, on a failure and without an answer.</summary>
    protected string AskText(string method, string absent, params object?[] args) => Guard(method, absent, () => Send(method, args) ?? absent);

    protected void Guard(string method, Action body)
    {
        if (!IsAvailable) return;
        try
        {
            body();
        }
        catch (Exception e)
        {
            LogFailure(method, e);
        }
    }

    protected T Guard<T>(string method, T absent, Func<T> body)
    {
        if (!IsAvailable) return absent;
        try
        {
            return body();
        }
        catch (Exception e)
        {
            LogFailure(method, e);
            return absent;
        }
    }

    /// <summary>Arguments and answers are not logged: they may carry signed requests or device identifiers.</summary>
    private void LogFailure(string method, Exception e) => Log.Exception(e, $"Heron {_label} call \"{method}\" failed");

    internal static bool ParseBool(string? answer)
    {
        if (answer == null) throw new HeronAnswerException("the SDK gave no answer");
        if (bool.TryParse(answer.Trim(), out var value)) return value;
        throw new HeronAnswerException($"the SDK's answer is not \"true\" or \"false\" ({answer.Length} characters)");
    }

    internal static int ParseInt(string? answer)
    {
        if (answer == null) throw new HeronAnswerException("the SDK gave no answer");
        if (int.TryParse(answer.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)) return value;
        throw new HeronAnswerException($"the SDK's answer is not an integer ({answer.Length} characters)");
    }

    internal static JsonNode? ToNode(object? value) => value switch
    {
        null => null,
        JsonNode node => node.Parent == null ? node : node.DeepClone(),
        string s => JsonValue.Create(s),
        bool b => JsonValue.Create(b),
        int i => JsonValue.Create(i),
        long l => JsonValue.Create(l),
        float f => JsonValue.Create(f),
        double d => JsonValue.Create(d),
        Enum e => JsonValue.Create(Convert.ToInt32(e, CultureInfo.InvariantCulture)),
        _ => JsonValue.Create(Convert.ToString(value, CultureInfo.InvariantCulture)),
    };

    /// <summary>Callback argument <paramref name="index"/>.</summary>
    protected static JsonNode? Arg(JsonObject obj, int index) => obj[METHOD_PARAMS + index.ToString(CultureInfo.InvariantCulture)];

    /// <summary>A text argument: a string as it is, a number or bool as its JSON text, an absent one empty.</summary>
    protected static string ArgText(JsonObject obj, int index) => Arg(obj, index) switch
    {
        null => "",
        JsonValue v when v.TryGetValue<string>(out var s) => s,
        var other => other.ToJsonString(),
    };

    /// <summary>A numeric argument truncated to an integer.</summary>
    protected static int ArgInt(JsonObject obj, int index) => ToInt(ReadNumber(Arg(obj, index), METHOD_PARAMS + index));

    protected static bool ArgBool(JsonObject obj, int index)
    {
        var node = Arg(obj, index);
        if (node is JsonValue v)
        {
            if (v.TryGetValue<bool>(out var b)) return b;
            if (v.TryGetValue<string>(out var s) && bool.TryParse(s.Trim(), out b)) return b;
        }
        throw new JsonException($"Callback argument {METHOD_PARAMS}{index} is not a bool.");
    }

    /// <summary>A JSON number (or a string holding one).</summary>
    internal static double ReadNumber(JsonNode? node, string member)
    {
        if (node is JsonValue v)
        {
            if (v.GetValueKind() == JsonValueKind.Number) return v.GetValue<double>();
            if (v.TryGetValue<string>(out var s) && double.TryParse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d)) return d;
        }
        throw new JsonException($"\"{member}\" is not a number.");
    }

    /// <summary>Truncates towards zero; values beyond the integer range are held at its ends.</summary>
    internal static int ToInt(double value)
    {
        if (double.IsNaN(value)) throw new JsonException("A number is not finite.");
        return (int)Math.Clamp(Math.Truncate(value), int.MinValue, int.MaxValue);
    }

    /// <summary>Invokes each handler of a multicast callback on its own: a failing one is logged, the rest still run.</summary>
    protected static void Raise<T>(Action<T>? callback, T message, string name)
    {
        if (callback == null) return;
        foreach (var handler in callback.GetInvocationList())
        {
            try
            {
                ((Action<T>)handler)(message);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"Heron {name} handler failed");
            }
        }
    }
}

/// <summary>The SDK answered nothing, or something that does not parse as the query's type.</summary>
public sealed class HeronAnswerException(string message) : Exception(message);
