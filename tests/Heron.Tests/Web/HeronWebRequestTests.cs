/*
 * Checks HeronWebRequest against local HTTP servers: what it sends, what it exposes afterwards,
 * and what it reports to the SDK when an exchange fails. Send starts the request on the loop and
 * pumps frames until it is done. Failure reports are then read back from the RecordingChannel, and
 * log lines from the host's capture. The last tests send nothing; they inspect a wrapper without a
 * request, or the upload handler that Post builds from fields, sections or a form.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Engine;
using Engine.Testing;
using Heron.Tests.Support;

namespace Heron.Tests.Web;

/// <summary>Failed exchanges are reported to the SDK once, with an empty body, and the request is handed back.</summary>
public sealed class HeronWebRequestTests : IDisposable
{
    private readonly RecordingChannel _channel = new();
    private readonly SdkHost _sdk;

    public HeronWebRequestTests()
    {
        _sdk = new SdkHost(_channel);
        _channel.Answer = _ => "";
    }

    public void Dispose() => _sdk.Dispose();

    /// <summary>
    /// Single fails on no call as well as on two, so each read of this property also proves that
    /// exactly one report was sent. It parses the recorded call anew each time, so it must be read
    /// after the request has ended.
    /// </summary>
    private JsonNode Report => JsonNode.Parse(Assert.Single(_channel.Calls))!["module_call_method_data"]!;

    private EngineWebRequest Send(HeronWebRequest request) => _sdk.Await(_sdk.OnLoop(request.SendWebRequest));

    /// <summary>What the server saw of one request.</summary>
    private sealed record Received(string Method, string Path, Version Protocol, string? ContentType, string? Trace, string Body);

    private static async Task Answer(HttpListenerContext context, int status, string body)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/plain";
        await context.Response.OutputStream.WriteAsync(Encoding.UTF8.GetBytes(body));
    }

    /// <summary>
    /// The body holds a recognisable text, so a test can search the log for it and compare it with
    /// what the server received.
    /// </summary>
    private static HeronWebRequest JsonPost(string url) => HeronWebRequest.Post(url, """{"params":"secret-ciphertext"}""", "application/json");

    [Fact]
    public void A_timed_out_post_is_reported_once_without_its_body_and_returned_with_the_network_error_flag()
    {
        // The handler waits on the server's stop token and writes no response, so the request's
        // own time-out has to end the exchange.
        using var server = new LocalHttpServer((_, stop) => Task.Delay(Timeout.Infinite, stop));
        var request = JsonPost(server.Url("/api/info"));
        request.timeout = 1;

        var result = Send(request);

        Assert.Same(request.GetRequest(), result);
        Assert.True(request.isNetworkError);
        // No response came in, so there is no status, and the report carries the same 0 as its
        // code.
        Assert.Equal(0, request.responseCode);
        var report = Report;
        Assert.Equal("addApiError", report["method_name"]!.GetValue<string>());
        Assert.Equal(server.Url("/api/info"), report["method_params0"]!.GetValue<string>());
        Assert.Equal("POST", report["method_params1"]!.GetValue<string>());
        // method_params2 is the place of the request body. It is empty although this POST had one,
        // so the payload does not reach the SDK.
        Assert.Equal("", report["method_params2"]!.GetValue<string>());
        Assert.Equal("Request timeout", report["method_params3"]!.GetValue<string>());
        Assert.Equal(0, report["method_params4"]!.GetValue<int>());
        Assert.DoesNotContain("secret-ciphertext", _sdk.Log.All);
    }

    [Fact]
    public void An_http_error_status_is_reported_with_its_code_and_a_get_with_an_empty_body()
    {
        using var server = new LocalHttpServer(context => Answer(context, 404, "missing"));
        var request = HeronWebRequest.Get(server.Url("/nothing"));

        Send(request);

        // An answer with status 404 is an HTTP error but not a network error, since the exchange
        // itself worked; the response body stays readable.
        Assert.True(request.isHttpError);
        Assert.False(request.isNetworkError);
        Assert.Equal(404, request.responseCode);
        Assert.Equal("missing", request.downloadHandler!.text);
        // The request had no body, and the report says so with an empty string rather than null.
        Assert.Equal(("GET", "", 404), (Report["method_params1"]!.GetValue<string>(), Report["method_params2"]!.GetValue<string>(), Report["method_params4"]!.GetValue<int>()));
        Assert.Contains(_sdk.Log.At(LogLevel.Info), l => l.StartsWith("AddApiError : " + server.Url("/nothing") + " : HTTP/1.1 404"));
    }

    [Fact]
    public void A_successful_exchange_is_not_reported_and_carries_its_body_and_headers()
    {
        var received = new List<Received>();
        using var server = new LocalHttpServer(async context =>
        {
            var r = context.Request;
            using var reader = new StreamReader(r.InputStream, Encoding.UTF8);
            var body = await reader.ReadToEndAsync();
            // The handler runs outside the test thread, hence the lock. The values are copied into
            // a record while the exchange is still open, so the test does not touch the listener's
            // request object later.
            lock (received) received.Add(new Received(r.HttpMethod, r.Url!.AbsolutePath, r.ProtocolVersion, r.ContentType, r.Headers["X-Trace"], body));
            await Answer(context, 200, "{\"code\":0}");
        });
        var request = JsonPost(server.Url("/api/user/login"));
        request.SetRequestHeader("X-Trace", "t1");

        Send(request);

        Assert.Equal(200, request.responseCode);
        Assert.Equal("{\"code\":0}", request.downloadHandler!.text);
        // The channel sees no call at all, so neither creating the SDK nor a successful request
        // sends anything to it.
        Assert.Empty(_channel.Calls);
        Received seen;
        lock (received) seen = Assert.Single(received);
        Assert.Equal(("POST", "/api/user/login", HttpVersion.Version11), (seen.Method, seen.Path, seen.Protocol));
        Assert.StartsWith("application/json", seen.ContentType);
        Assert.Equal("t1", seen.Trace);
        Assert.Equal("""{"params":"secret-ciphertext"}""", seen.Body);
    }

    [Fact]
    public void Without_a_publisher_sdk_a_failure_only_writes_the_log_line()
    {
        // The fixture's host is taken down first, so its log capture is gone before the new host
        // installs its own; otherwise the two captures would be restored in the wrong order. The
        // fixture's Dispose runs again after the test and puts back the same earlier sink.
        _sdk.Dispose();
        using var inert = new SdkHost(InertHeronChannel.Instance);
        // Relies on nothing listening on port 1 of the local machine, so the connection fails
        // without a server in the test.
        var request = HeronWebRequest.Get("http://127.0.0.1:1/refused");

        inert.Await(inert.OnLoop(request.SendWebRequest));

        Assert.True(request.isNetworkError);
        Assert.Single(inert.Log.At(LogLevel.Info), l => l.StartsWith("AddApiError : http://127.0.0.1:1/refused : "));
    }

    [Fact]
    public void A_wrapper_without_a_request_answers_its_defaults()
    {
        // The cast chooses the constructor that takes an EngineWebRequest. Values set on such a
        // wrapper are dropped: timeout is given 5 but reads 0, and the download handler reads
        // null.
        var empty = new HeronWebRequest((EngineWebRequest?)null) { timeout = 5, downloadHandler = new DownloadHandler() };

        // Both error flags are true, so code that checks either of them treats the missing request
        // as a failure.
        Assert.Equal((0, 0L, true, true), (empty.timeout, empty.responseCode, empty.isHttpError, empty.isNetworkError));
        Assert.Null(empty.uploadHandler);
        Assert.Null(empty.downloadHandler);
        Assert.Null(empty.GetRequest());
    }

    [Fact]
    public void Form_fields_are_url_encoded()
    {
        var upload = HeronWebRequest.Post("https://game.example/f", new Dictionary<string, string> { ["a"] = "1", ["b"] = "x y&z" }).uploadHandler!;

        // In the value "x y&z" the space becomes + and the & becomes %26; a bare & would start a
        // new field.
        Assert.Equal("a=1&b=x+y%26z", Encoding.ASCII.GetString(upload.data));
        Assert.Equal("application/x-www-form-urlencoded", upload.contentType);
    }

    [Fact]
    public void Multipart_sections_use_the_given_boundary()
    {
        var sections = new List<MultipartFormSection> { new("note", "你好"), new("file", [1, 2, 3], "a.bin", "application/octet-stream") };

        // A boundary chosen by the test makes the output predictable, so the exact delimiters can
        // be checked.
        var upload = HeronWebRequest.Post(new Uri("https://game.example/m"), sections, Encoding.ASCII.GetBytes("b0undary")).uploadHandler!;
        var text = Encoding.UTF8.GetString(upload.data);

        Assert.Equal("multipart/form-data; boundary=\"b0undary\"", upload.contentType);
        // Each part opens with "--" and the boundary; the closing delimiter has a further "--"
        // after it.
        Assert.StartsWith("--b0undary\r\n", text);
        Assert.Contains("name=note", text);
        Assert.Contains("你好", text);
        Assert.Contains("filename=a.bin", text);
        Assert.EndsWith("--b0undary--\r\n", text);
    }

    [Fact]
    public void A_form_with_binary_data_becomes_multipart_and_one_without_stays_url_encoded()
    {
        var plain = new WebForm();
        plain.AddField("k", "v");
        var binary = new WebForm();
        binary.AddField("k", "v");
        // One binary entry is enough to switch the whole form to multipart, the text field
        // included.
        binary.AddBinaryData("img", [0xFF]);

        Assert.Equal("application/x-www-form-urlencoded", HeronWebRequest.Post("https://g.example/", plain).uploadHandler!.contentType);
        // Compares just the start, because the test gives no boundary here and so cannot know what
        // follows the media type.
        Assert.StartsWith("multipart/form-data", HeronWebRequest.Post("https://g.example/", binary).uploadHandler!.contentType);
    }
}
