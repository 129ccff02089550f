/*
 * Drives HttpService against a LocalHttpServer on loopback, or against file URLs, and checks how
 * each outcome is reported in HttpResult. A reply with an error status is an HTTP error and keeps
 * its code and body; a request that gets no reply is a network error with code 0, and a time-out
 * is a network error with a flag of its own. Tests go through Send, except the first, which starts
 * its request on the loop to see where the awaiting code resumes.
 */
using System.Text;
using Engine.Testing;
using Engine.Tests.Assets;

namespace Engine.Tests.Platform;

public class HttpServiceTests
{
    /// <summary>
    /// Takes the service from the host's runtime and lets the host wait for the task, so a test can
    /// treat the exchange as a plain call.
    /// </summary>
    private static HttpResult Send(TestHost host, HttpExchangeOptions options)
    {
        var service = host.Runtime.Service<HttpService>();
        return host.Await(service.SendAsync(options));
    }

    [Fact]
    public void A_post_sends_its_raw_body_and_headers_and_the_reply_is_delivered_on_the_loop()
    {
        // The handler fills these on another thread. They can be asserted once the result is in,
        // because the handler sets them before it writes the reply.
        string? seenBody = null, seenType = null, seenSign = null, seenMethod = null;
        using var server = new LocalHttpServer(async c =>
        {
            seenMethod = c.Request.HttpMethod;
            seenType = c.Request.ContentType;
            seenSign = c.Request.Headers["X-Sign"];
            seenBody = await new StreamReader(c.Request.InputStream).ReadToEndAsync();
            var reply = Encoding.UTF8.GetBytes("{\"code\":0,\"message\":\"好\"}");
            await c.Response.OutputStream.WriteAsync(reply);
        });
        var host = new TestHost();
        var resumedOnLoop = false;
        HttpResult? result = null;

        // A separate async method, so that the code after its await shows which thread the service
        // resumes its caller on.
        async Task Run()
        {
            result = await host.Runtime.Service<HttpService>().SendAsync(new HttpExchangeOptions
            {
                Url = server.Url("/api/user/login"),
                Method = "POST",
                Body = Encoding.UTF8.GetBytes("{\"t\":1}"),
                Headers = new Dictionary<string, string> { ["Content-Type"] = "application/json", ["X-Sign"] = "abc" },
                Timeout = TimeSpan.FromSeconds(10),
            });
            resumedOnLoop = host.Loop.IsLoopThread;
        }

        Task running = null!;
        // Run has to start on the loop for the resumption check to mean anything. The next line
        // reads running, so the delegate must have run by the time this call returns.
        host.Loop.RunOnLoop(() => running = Run());
        host.Await(running);

        Assert.True(resumedOnLoop);
        Assert.Equal(("POST", "application/json", "abc", "{\"t\":1}"), (seenMethod, seenType, seenSign, seenBody));
        Assert.Equal(200, result!.ResponseCode);
        Assert.True(result.IsSuccess);
        Assert.Null(result.Error);
        // The non-ASCII character takes three bytes in UTF-8, so a reply decoded byte by byte
        // would not match.
        Assert.Equal("{\"code\":0,\"message\":\"好\"}", result.Text);
    }

    [Fact]
    public void A_server_error_is_an_http_error_with_its_code_and_body()
    {
        using var server = new LocalHttpServer(async c =>
        {
            c.Response.StatusCode = 500;
            await c.Response.OutputStream.WriteAsync("broken"u8.ToArray());
        });

        var result = Send(new TestHost(), new HttpExchangeOptions { Url = server.Url("/x") });

        Assert.Equal(500, result.ResponseCode);
        Assert.True(result.IsHttpError);
        Assert.False(result.IsNetworkError);
        Assert.Contains("500", result.Error);
        Assert.Equal("broken", result.Text);
    }

    [Fact]
    public void A_reply_slower_than_the_time_out_is_a_timed_out_network_error()
    {
        // Holds the handler for up to 10 seconds, far beyond the 200 ms time-out. Declared before
        // the server, it is disposed after it.
        using var release = new ManualResetEventSlim();
        using var server = new LocalHttpServer(c => Task.Run(() => release.Wait(TimeSpan.FromSeconds(10))));

        var result = Send(new TestHost(), new HttpExchangeOptions { Url = server.Url("/slow"), Timeout = TimeSpan.FromMilliseconds(200) });
        // Lets the handler finish now instead of sitting out the rest of its wait.
        release.Set();

        Assert.True(result.IsNetworkError);
        Assert.True(result.IsTimeout);
        Assert.False(result.IsHttpError);
        Assert.Equal(0, result.ResponseCode);
        Assert.Equal("Request timeout", result.Error);
    }

    [Theory]
    [InlineData("refused")]
    [InlineData("not a url")]
    [InlineData("ftp://127.0.0.1/file")]
    public void Requests_that_get_no_reply_are_network_errors(string url)
    {
        // A free port is known only at run time and attribute arguments must be constants, so the
        // row carries a marker that is swapped for a URL here.
        if (url == "refused") url = $"http://127.0.0.1:{LocalHttpServer.FreePort()}/api";

        var result = Send(new TestHost(), new HttpExchangeOptions { Url = url, Method = "POST", Body = [1] });

        Assert.True(result.IsNetworkError);
        Assert.False(result.IsTimeout);
        Assert.False(result.IsHttpError);
        Assert.Equal(0, result.ResponseCode);
        Assert.False(string.IsNullOrEmpty(result.Error));
    }

    [Fact]
    public void File_urls_read_local_files()
    {
        using var dir = new TempDataDir();
        Directory.CreateDirectory(dir.Path);
        File.WriteAllBytes(dir.File("cached.png"), [1, 2, 3]);

        var found = Send(new TestHost(), new HttpExchangeOptions { Url = new Uri(dir.File("cached.png")).AbsoluteUri });
        var missing = Send(new TestHost(), new HttpExchangeOptions { Url = new Uri(dir.File("none.png")).AbsoluteUri });

        // A local read has no HTTP status of its own; success is reported as 200, and a missing
        // file as a network error.
        Assert.Equal(200, found.ResponseCode);
        Assert.Equal(new byte[] { 1, 2, 3 }, found.Bytes);
        Assert.True(missing.IsNetworkError);
    }
}
