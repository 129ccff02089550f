using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace Heron;

/// <summary>
/// The publisher SDK object: owns the channel and the four module controllers, and routes each callback to the
/// controller of its module. There is one per run, reached through <see cref="INSTANCE"/>.
/// </summary>
public sealed class HeronSDK : AndroidChannel
{
    public const string MODULE_NAME_FIELD = "module_name";
    public const string MODULE_CALL_METHOD_DATA = "module_call_method_data";

    /// <summary>Compact JSON; non-ASCII text is written as it is, since the text never goes into HTML.</summary>
    internal static readonly JsonSerializerOptions Compact = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static class ModuleName
    {
        public static readonly int MODULE_ADS = 0;
        public static readonly int MODULE_STATIS = 1;
        public static readonly int MODULE_AUTH = 2;
        public static readonly int MODULE_TOOL = 3;
    }

    public readonly Dictionary<string, ChannelIntent> mModuleIntents = new();

    /// <summary>An SDK object without a publisher SDK behind it.</summary>
    public HeronSDK()
        : this(InertHeronChannel.Instance)
    {
    }

    public HeronSDK(IHeronPlatformChannel platformChannel)
        : base(platformChannel)
    {
    }

    public static HeronSDK? INSTANCE { get; private set; }

    public AdsController ads { get; private set; } = null!;
    public StatsController stats { get; private set; } = null!;
    public AuthController auth { get; private set; } = null!;
    public Common common { get; private set; } = null!;

    /// <summary>The loop callbacks are handed to and waits run on; that of the runtime the object was created in.</summary>
    internal FrameLoop? Loop { get; private set; }

    /// <summary>Creates the SDK object on a root node of its own, kept across scene loads.</summary>
    public static HeronSDK Create(IHeronPlatformChannel? platformChannel = null)
    {
        var node = Node.CreateRoot("HeronSDK");
        return node.AddComponent(new HeronSDK(platformChannel ?? InertHeronChannel.Instance));
    }

    protected override void Awake()
    {
        Log.Info("Heron SDK init -> " + Node.Name);
        Loop = Runtime.Current?.Loop;
        connectionAndroidChannel();
        ads = new AdsController(this);
        stats = new StatsController(this);
        auth = new AuthController(this);
        common = new Common(this);
        mModuleIntents[Key(ModuleName.MODULE_ADS)] = ads;
        mModuleIntents[Key(ModuleName.MODULE_STATIS)] = stats;
        mModuleIntents[Key(ModuleName.MODULE_AUTH)] = auth;
        mModuleIntents[Key(ModuleName.MODULE_TOOL)] = common;
        Node.Root.DontDestroyOnLoad();
        INSTANCE = this;
    }

    protected override void OnDestroy()
    {
        if (INSTANCE == this) INSTANCE = null;
    }

    /// <summary>Wraps a call in the envelope of its module and sends it; the answer, or null.</summary>
    public string? CallAndroid(int moduleName, JsonObject json) => CallAndroid(Envelope(moduleName, json));

    /// <summary>The compact envelope text of a call.</summary>
    public static string Envelope(int moduleName, JsonObject json)
    {
        var envelope = new JsonObject
        {
            [MODULE_NAME_FIELD] = moduleName,
            [MODULE_CALL_METHOD_DATA] = json,
        };
        return envelope.ToJsonString(Compact);
    }

    public ChannelIntent? GetAndroidIntent(int moduleName) => mModuleIntents.GetValueOrDefault(Key(moduleName));

    /// <summary>Routes a callback to its module's controller; an unknown module is dropped.</summary>
    public override void OnReceiveAndroidCall(string json)
    {
        var root = JsonNode.Parse(json) as JsonObject ?? throw new JsonException("The callback is not a JSON object.");
        var module = HeronModule.ToInt(HeronModule.ReadNumber(root[MODULE_NAME_FIELD], MODULE_NAME_FIELD));
        var intent = GetAndroidIntent(module);
        if (intent == null) return;
        var data = root[MODULE_CALL_METHOD_DATA] as JsonObject ?? throw new JsonException($"The callback has no \"{MODULE_CALL_METHOD_DATA}\" object.");
        intent.Consume(data);
    }

    private static string Key(int moduleName) => moduleName.ToString(CultureInfo.InvariantCulture);
}
