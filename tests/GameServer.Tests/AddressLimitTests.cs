/*
 * Runs a real test server with a low login limit and checks which address each login is counted
 * against. PostLoginAsync sends a login body, optionally with a forwarded address, and returns the
 * code from inside the decoded reply. The tests post one login after another, because the position
 * of the first refusal shows how the server grouped them. Two further tests check how the proxy
 * list is parsed into header settings.
 */
using System.Text;
using Tarn.GameServer.Hosting;
using Tarn.Protocol;
using Tarn.Server;

namespace Tarn.GameServer.Tests;

/// <summary>
/// Logins are counted per address before anything is decrypted, and the address is the forwarded one only when the
/// request comes from a configured front end.
/// </summary>
public sealed class AddressLimitTests
{
    /// <summary>
    /// Kept small so that the fourth login in a row from one address is the first to be refused.
    /// </summary>
    private const int LoginsPerAddress = 3;
    private const string Login = "/api/user/login";

    /// <summary>
    /// Each row holds a description, the configured proxies, the forwarded address of each login
    /// and the expected codes. Four logins are one more than the limit, so a final 429 means they
    /// shared a count, and four zeros mean they were counted apart.
    /// </summary>
    public static TheoryData<string, string[], string?[], int[]> Forwarding => new()
    {
        { "no proxy configured: forwarded addresses are ignored", [], ["198.51.100.1", "198.51.100.2", "198.51.100.3", "198.51.100.4"], [0, 0, 0, 429] },
        { "the loopback front end is trusted: each player has its own count", ["127.0.0.1"], ["198.51.100.1", "198.51.100.2", "198.51.100.3", "198.51.100.4"], [0, 0, 0, 0] },
        { "a trusted network, one player four times", ["127.0.0.0/8"], ["198.51.100.9", "198.51.100.9", "198.51.100.9", "198.51.100.9"], [0, 0, 0, 429] },
        { "a front end elsewhere is not believed", ["10.0.0.1"], ["198.51.100.1", "198.51.100.2", "198.51.100.3", "198.51.100.4"], [0, 0, 0, 429] },
        { "a trusted front end that forwards nothing counts as one address", ["127.0.0.1"], [null, null, null, null], [0, 0, 0, 429] },
    };

    [Theory]
    [MemberData(nameof(Forwarding))]
    public async Task Logins_are_counted_per_address_and_the_address_is_forwarded_only_by_a_trusted_front_end(
        string name, string[] proxies, string?[] forwardedFor, int[] expected)
    {
        await using var server = await TestServer.StartAsync(configure: o =>
        {
            o.Limits.LoginsPerAddressPerMinute = LoginsPerAddress;
            o.TrustedProxies = proxies;
        });
        var codes = new List<int?>();
        foreach (var address in forwardedFor)
        {
            // A new client for each login leaves the address as what the requests can share, so a
            // refusal cannot come from a limit on one device.
            var client = server.NewClient();
            codes.Add(await PostLoginAsync(server, client.Body(new LoginRequest { device_id = client.DeviceId }), address));
        }
        // The description and the received codes go into the failure message, because a bare
        // sequence comparison would not tell which row failed or how.
        Assert.True(codes.SequenceEqual(expected.Select(c => (int?)c)), $"{name}: {string.Join(",", codes)}");
    }

    [Fact]
    public async Task Login_envelopes_that_do_not_decrypt_count_against_their_address()
    {
        await using var server = await TestServer.StartAsync(configure: o => o.Limits.LoginsPerAddressPerMinute = LoginsPerAddress);
        var client = server.NewClient();
        var garbage = $"{{\"t\": {client.Now}, \"sign\": \"00000000000000000000000000000000\", \"params\": \"AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA\"}}";
        // These requests use up the whole allowance although each is answered with BadRequest. The
        // valid login that follows is then refused, which shows that counting does not wait for
        // successful decryption.
        for (int i = 0; i < LoginsPerAddress; i++)
        {
            Assert.Equal(ServerCodes.BadRequest, await PostLoginAsync(server, garbage, null));
        }
        Assert.Equal(ServerCodes.TooFrequent, await PostLoginAsync(server, client.Body(new LoginRequest { device_id = client.DeviceId }), null));
        // Only logins are counted: the same address still reaches the clock.
        Assert.Equal(ServerCodes.Ok, await client.CodeAsync("/api/current_time"));
    }

    /// <summary>
    /// The rows cover text that is no address, a prefix length above the 32 bits of IPv4, and a
    /// prefix that is not a number.
    /// </summary>
    [Theory]
    [InlineData("not-an-address")]
    [InlineData("10.0.0.0/99")]
    [InlineData("10.0.0.0/x")]
    public void A_malformed_trusted_proxy_is_refused_at_start(string entry) =>
        Assert.Throws<ArgumentException>(() => ForwardedHeaderSettings.FromTrustedProxies([entry]));

    /// <summary>
    /// An empty list gives null instead of an empty settings object, so callers must handle the
    /// null.
    /// </summary>
    [Fact]
    public void No_trusted_proxy_reads_no_forwarded_header() => Assert.Null(ForwardedHeaderSettings.FromTrustedProxies([]));

    private static async Task<int?> PostLoginAsync(TestServer server, string body, string? forwardedFor)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, server.Url + Login)
        {
            Content = new StringContent(body, Encoding.UTF8, "application/json"),
        };
        // With null the header is left out entirely, which stands for a front end that forwards
        // nothing or a direct request.
        if (forwardedFor is not null)
        {
            request.Headers.Add("X-Forwarded-For", forwardedFor);
        }
        using var response = await server.Http.SendAsync(request);
        // The result is the code inside the envelope, opened with the server's keys, not the HTTP
        // status.
        return new EnvelopeCodec(server.Keys).OpenReply<object>(await response.Content.ReadAsStringAsync()).code;
    }
}
