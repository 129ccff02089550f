/*
 * Pushes JSON envelopes through the channel and checks which controller event fires and with which
 * fields. The constructor hooks one handler per module, and each writes a line into the shared
 * _seen list. A callback made on the test's own thread runs before CallBack returns, so those
 * tests assert at once; one from another thread waits for Host.Step. Unknown names are dropped
 * silently, while malformed input is logged as an error.
 */
using Engine;
using Heron.Tests.Support;

namespace Heron.Tests.Channel;

/// <summary>Callbacks from the SDK reach the controller of their module, in the form the game reads.</summary>
public sealed class CallbackRoutingTests : IDisposable
{
    private readonly RecordingChannel _channel = new();
    private readonly SdkHost _sdk;
    private readonly List<string> _seen = new();

    public CallbackRoutingTests()
    {
        _sdk = new SdkHost(_channel);
        var s = _sdk.Sdk;
        // The quotes make an empty text field visible in the expected lines.
        s.ads.messageActionReceiver += m => _seen.Add($"ads {m.action} {m.type} '{m.adPlacement}' '{m.id}' {m.errorCode} '{m.errorMessage}'");
        s.stats.OnPushEventCallback += m => _seen.Add($"push '{m.title}' '{m.content}'");
        s.auth.authResultCallback += m => _seen.Add($"auth {m.status} '{m.auth_code}' '{m.result}' '{m.auth_tag}' '{m.error_message}'");
        // The first value printed tells whether the sender is the common controller itself; the
        // flag and text of the event follow.
        s.common.CalendarCallback += (sender, e) => _seen.Add($"calendar {sender == s.common} {e.Item1} '{e.Item2}'");
    }

    public void Dispose() => _sdk.Dispose();

    /// <summary>
    /// The args text is inserted raw after the method name, so it must start with a comma; left
    /// empty, the method has no parameters.
    /// </summary>
    private static string Envelope(int module, string method, string args = "") =>
        "{\"module_name\": " + module + ", \"module_call_method_data\": {\"method_name\": \"" + method + "\"" + args + "}}";

    /// <summary>
    /// An ad type of 2.9 is cut to 2 and gives REWARDVIDEO, while 9 and -1 still deliver a message,
    /// with type UNKNOWN. For authWeChatResult both rows carry the number 0, and the code decides:
    /// "wx-code" gives 200 and 'OK', an empty code gives 102 with method_params2 as the error
    /// message. authError passes its own number through as the status.
    /// </summary>
    [Theory]
    [InlineData(0, "ready", """, "method_params0": 2, "method_params1": "ad_unifiedrv", "method_params2": "" """, "ads READY REWARDVIDEO 'ad_unifiedrv' '' 0 ''")]
    [InlineData(0, "shown", """, "method_params0": 1, "method_params1": "ad_Interstitial", "method_params2": "i1" """, "ads SHOWN INTERSTITIAL 'ad_Interstitial' 'i1' 0 ''")]
    [InlineData(0, "opened", """, "method_params0": 0, "method_params1": "b", "method_params2": "" """, "ads OPENED BANNER 'b' '' 0 ''")]
    [InlineData(0, "clicked", """, "method_params0": 4, "method_params1": "n", "method_params2": "x" """, "ads CLICKED NATIVE 'n' 'x' 0 ''")]
    [InlineData(0, "closed", """, "method_params0": 2.9, "method_params1": "p", "method_params2": "" """, "ads CLOSED REWARDVIDEO 'p' '' 0 ''")]
    [InlineData(0, "playended", """, "method_params0": 5, "method_params1": "f", "method_params2": "" """, "ads PLAYENDED FLOAT 'f' '' 0 ''")]
    [InlineData(0, "rewared", """, "method_params0": 2, "method_params1": "p", "method_params2": "" """, "ads REWARDED REWARDVIDEO 'p' '' 0 ''")]
    [InlineData(0, "ready", """, "method_params0": 9, "method_params1": "p", "method_params2": "" """, "ads READY UNKNOWN 'p' '' 0 ''")]
    [InlineData(0, "ready", """, "method_params0": -1, "method_params1": "p", "method_params2": "" """, "ads READY UNKNOWN 'p' '' 0 ''")]
    [InlineData(0, "error", """, "method_params0": 2, "method_params1": "p", "method_params2": "", "method_params3": 3001, "method_params4": "no fill" """, "ads ERROR REWARDVIDEO 'p' '' 3001 'no fill'")]
    [InlineData(1, "onPushEvent", """, "method_params0": "红包", "method_params1": "" """, "push '红包' ''")]
    [InlineData(2, "authResult", """, "method_params0": "c0de", "method_params1": "ok", "method_params2": "t" """, "auth 200 'c0de' 'ok' 't' ''")]
    [InlineData(2, "authError", """, "method_params0": 101, "method_params1": "alipay missing", "method_params2": "t" """, "auth 101 '' '' 't' 'alipay missing'")]
    [InlineData(2, "authWeChatResult", """, "method_params0": 0, "method_params1": "wx-code", "method_params2": "", "method_params3": "t" """, "auth 200 'wx-code' 'OK' 't' ''")]
    [InlineData(2, "authWeChatResult", """, "method_params0": 0, "method_params1": "", "method_params2": "user cancelled", "method_params3": "t" """, "auth 102 '' '' 't' 'user cancelled'")]
    [InlineData(3, "OnCalendarCallback", """, "method_params0": true, "method_params1": "added" """, "calendar True True 'added'")]
    public void A_callback_reaches_its_module_handler(int module, string method, string args, string expected)
    {
        _channel.CallBack(Envelope(module, method, args));

        Assert.Equal([expected], _seen);
        Assert.Empty(_sdk.Log.At(LogLevel.Error));
    }

    /// <summary>
    /// Modules 7 and -1 do not exist, and "loaded", "authCancelled" and "onCalendar" are not known
    /// methods of their modules. onPushEvent is known, but here both title and content are empty; a
    /// push with a title alone does arrive.
    /// </summary>
    [Theory]
    [InlineData(7, "ready")]
    [InlineData(-1, "ready")]
    [InlineData(0, "loaded")]
    [InlineData(1, "onPushEvent")]
    [InlineData(2, "authCancelled")]
    [InlineData(3, "onCalendar")]
    public void Unknown_modules_methods_and_empty_pushes_are_dropped_without_a_message(int module, string method)
    {
        // The count is taken first because the check is that the callback adds no line, whatever
        // setup has already logged.
        var logged = _sdk.Log.Lines.Count;

        _channel.CallBack(Envelope(module, method, """, "method_params0": "", "method_params1": "", "method_params2": "" """));

        Assert.Empty(_seen);
        Assert.Equal(logged, _sdk.Log.Lines.Count);
    }

    /// <summary>
    /// Each row breaks at a different depth: no JSON, an array as root, no module number, a module
    /// given as text, data that is no object, an error code that is no number, and a flag that is
    /// no boolean.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[0, {}]")]
    [InlineData("""{"module_call_method_data": {"method_name": "ready"}}""")]
    [InlineData("""{"module_name": "ads", "module_call_method_data": {"method_name": "ready"}}""")]
    [InlineData("""{"module_name": 0, "module_call_method_data": "ready"}""")]
    [InlineData("""{"module_name": 0, "module_call_method_data": {"method_name": "error", "method_params0": 2, "method_params1": "p", "method_params2": "", "method_params3": "lots"}}""")]
    [InlineData("""{"module_name": 3, "module_call_method_data": {"method_name": "OnCalendarCallback", "method_params0": "maybe"}}""")]
    public void A_malformed_callback_is_logged_and_ignored_and_the_next_one_still_arrives(string json)
    {
        _channel.CallBack(json);
        // A good callback follows the bad one to show that the failure leaves the listener
        // working; the single error line must therefore belong to the first.
        _channel.CallBack(Envelope(1, "onPushEvent", """, "method_params0": "t", "method_params1": "c" """));

        Assert.Equal(["push 't' 'c'"], _seen);
        Assert.Single(_sdk.Log.At(LogLevel.Error), l => l.StartsWith("Heron SDK callback failed"));
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_other_handlers_still_run()
    {
        var s = _sdk.Sdk;
        // This handler sits between the constructor's and the one added next. Invoking a multicast
        // delegate directly would stop at the throw, so the "after 99" line needs each handler to
        // be called and guarded separately.
        s.auth.authResultCallback += _ => throw new InvalidOperationException("page gone");
        s.auth.authResultCallback += m => _seen.Add("after " + m.status);

        _channel.CallBack(Envelope(2, "authError", """, "method_params0": 99, "method_params1": "x", "method_params2": "" """));

        Assert.Equal(["auth 99 '' '' '' 'x'", "after 99"], _seen);
        Assert.Single(_sdk.Log.At(LogLevel.Error), l => l.Contains("page gone"));
    }

    [Fact]
    public void The_listener_is_registered_once()
    {
        // Connecting again must neither register a second time nor replace the listener, so the
        // count stays at 1 after both calls.
        _sdk.Sdk.connectionAndroidChannel();
        _sdk.Sdk.connectionAndroidChannel();

        Assert.Equal(1, _channel.SetChannelCount);
        Assert.Same(_sdk.Sdk, _channel.Adapter!.listener);
    }

    [Fact]
    public void The_sdk_object_is_the_instance_and_registers_the_four_modules_by_decimal_id()
    {
        var s = _sdk.Sdk;

        Assert.Same(s, HeronSDK.INSTANCE);
        // The keys are texts, not numbers, and are sorted here so that the check does not depend
        // on the map's own order.
        Assert.Equal(["0", "1", "2", "3"], s.mModuleIntents.Keys.Order());
        Assert.Same(s.ads, s.GetAndroidIntent(HeronSDK.ModuleName.MODULE_ADS));
        Assert.Same(s.stats, s.GetAndroidIntent(HeronSDK.ModuleName.MODULE_STATIS));
        Assert.Same(s.auth, s.GetAndroidIntent(HeronSDK.ModuleName.MODULE_AUTH));
        Assert.Same(s.common, s.GetAndroidIntent(HeronSDK.ModuleName.MODULE_TOOL));
        // An id with no module gives null instead of throwing.
        Assert.Null(s.GetAndroidIntent(4));
        Assert.False(s.ads.IsConsume(0));
    }

    [Fact]
    public void A_callback_from_another_thread_runs_on_the_loop_at_the_next_frame()
    {
        // The test's thread plays the loop thread, because it is the one that calls Host.Step
        // below.
        var loopThread = Environment.CurrentManagedThreadId;
        var handlerThreads = new List<int>();
        _sdk.Sdk.auth.authResultCallback += _ => handlerThreads.Add(Environment.CurrentManagedThreadId);

        var sdkThread = new Thread(() => _channel.CallBack(Envelope(2, "authResult", """, "method_params0": "c", "method_params1": "", "method_params2": "" """)));
        sdkThread.Start();
        // Waiting for the thread to end means its callback has been fully handed over. The empty
        // list after it then shows that the work was queued, not that it was merely late.
        sdkThread.Join();

        Assert.Empty(handlerThreads);
        _sdk.Host.Step();
        Assert.Equal([loopThread], handlerThreads);
    }
}
