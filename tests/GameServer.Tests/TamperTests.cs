/*
 * Sends hand-made, altered, oversized and repeated claims to an in-process TestServer and checks
 * the reply code. Most refusal tests take a snapshot of the account and the store's totals before
 * and after, and the two must be equal. Each case starts with its own server and a logged-in
 * client that already holds some progress and tickets. The limit tests start a second server with
 * tightened options, and those that wait for a limit to pass move its clock by hand instead of
 * sleeping.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tarn.Protocol;
using Tarn.Server;

namespace Tarn.GameServer.Tests;

/// <summary>Hand-made and altered envelopes: each is refused with a non-zero code over HTTP 200, and nothing is stored.</summary>
public sealed class TamperTests : IAsyncLifetime
{
    /// <summary>
    /// Both fields are filled by InitializeAsync, which xunit awaits before each test case, so
    /// tests may use them without a null check.
    /// </summary>
    private TestServer _server = null!;
    private TestClient _client = null!;

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync(configure: TestServer.Unpaced);
        _client = await _server.LoggedInClientAsync();
        // Gives the account a balance first, so the snapshots compare real amounts and a loss
        // would show as well as a gain.
        await EndToEndTests.Claim(_client, 0.2f, 50);
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private const string Claim = "/api/red_packet/add_progress";

    /// <summary>
    /// Builds an envelope that is valid until altered: 0.1 progress and 5 tickets are under the
    /// per-claim caps, so a refusal comes from the alteration and not from the amounts.
    /// </summary>
    private static string ClaimBody(TestClient c) => c.Body(new RedpackAddProgressRequest { add_progress = 0.1f, add_tickets = 5 });

    /// <summary>
    /// The rows hold functions because token and clock exist only once the test's client has logged
    /// in. Cutting the last 16 bytes removes one AES block; keeping the first 16 leaves the IV
    /// alone. A t of long.MinValue + now makes t − now equal long.MinValue, whose absolute value
    /// does not fit a long. 1e39 is beyond the largest float, about 3.4e38, and 4294967301 is 2^32
    /// + 5, which would pass as 5 tickets if cut to 32 bits. Wrong tokens and amounts over a cap
    /// have their own codes; the other rows expect BadRequest.
    /// </summary>
    public static TheoryData<string, Func<TestClient, string>, int> AlteredEnvelopes => new()
    {
        { "params: a character changed at the start", c => Alter(ClaimBody(c), "params", s => Swap(s, 0)), ServerCodes.BadRequest },
        { "params: a character changed in the middle", c => Alter(ClaimBody(c), "params", s => Swap(s, s.Length / 2)), ServerCodes.BadRequest },
        { "params: a character changed at the end", c => Alter(ClaimBody(c), "params", s => Swap(s, s.Length - 1)), ServerCodes.BadRequest },
        { "params: last ciphertext block cut off", c => Alter(ClaimBody(c), "params", s => UrlSafeBase64.Encode(UrlSafeBase64.Decode(s)[..^16])), ServerCodes.BadRequest },
        { "params: IV only", c => Alter(ClaimBody(c), "params", s => UrlSafeBase64.Encode(UrlSafeBase64.Decode(s)[..16])), ServerCodes.BadRequest },
        { "params: not base64", c => Alter(ClaimBody(c), "params", _ => "!!!!"), ServerCodes.BadRequest },
        { "params: empty", c => Alter(ClaimBody(c), "params", _ => ""), ServerCodes.BadRequest },
        { "params: encrypted with another key", c => Alter(ClaimBody(c), "params", _ => AesCfbCipher.Encrypt(ParameterText.Build(null, c.Token), ServerKeys.Generate().AesKey)!), ServerCodes.BadRequest },
        { "sign: one hex digit changed", c => Alter(ClaimBody(c), "sign", s => (s[0] == '0' ? '1' : '0') + s[1..]), ServerCodes.BadRequest },
        { "sign: upper case", c => Alter(ClaimBody(c), "sign", s => s.ToUpperInvariant().Replace('0', 'A')), ServerCodes.BadRequest },
        { "sign: made with another key", c => Alter(ClaimBody(c), "sign", _ => RequestSignature.Compute("x", ServerKeys.Generate().SignKey, c.Now)), ServerCodes.BadRequest },
        { "t: changed after signing", c => AlterT(ClaimBody(c), 1), ServerCodes.BadRequest },
        { "t: five minutes and a second old", c => c.Codec.BuildRequestBody(new RedpackAddProgressRequest { add_progress = 0.1f }, c.Token, c.Now - 301), ServerCodes.BadRequest },
        { "t: five minutes and a second ahead", c => c.Codec.BuildRequestBody(new RedpackAddProgressRequest { add_progress = 0.1f }, c.Token, c.Now + 301), ServerCodes.BadRequest },
        { "t: far enough away that t − now overflows", c => c.Codec.BuildRequestBody(new RedpackAddProgressRequest { add_progress = 0.1f }, c.Token, long.MinValue + c.Now), ServerCodes.BadRequest },
        { "version: 2", c => c.BodyFromText(Text(c, "\"add_progress\": 0.1", version: "\"2\"")), ServerCodes.BadRequest },
        { "version: a number", c => c.BodyFromText(Text(c, "\"add_progress\": 0.1", version: "1")), ServerCodes.BadRequest },
        { "version: missing", c => c.BodyFromText($"{{\n  \"add_progress\": 0.1,\n  \"token\": \"{c.Token}\"\n}}"), ServerCodes.BadRequest },
        { "params text: not JSON", c => c.BodyFromText("add_progress=0.1"), ServerCodes.BadRequest },
        { "token: missing", c => c.Codec.BuildRequestBody(new RedpackAddProgressRequest { add_progress = 0.1f }, null, c.Now), ServerCodes.TokenInvalid },
        { "token: forged", c => c.Codec.BuildRequestBody(new RedpackAddProgressRequest { add_progress = 0.1f }, UrlSafeBase64.Encode(new byte[32]), c.Now), ServerCodes.TokenInvalid },
        { "token: not a string", c => c.BodyFromText("{\n  \"add_progress\": 0.1,\n  \"version\": \"1\",\n  \"token\": 12\n}"), ServerCodes.BadRequest },
        { "amount: progress over the per-claim cap", c => c.Body(new RedpackAddProgressRequest { add_progress = 0.6f }), ServerCodes.ClaimOverLimit },
        { "amount: tickets over the per-claim cap", c => c.Body(new RedpackAddProgressRequest { add_tickets = 2_001 }), ServerCodes.ClaimOverLimit },
        { "amount: negative progress", c => c.Body(new RedpackAddProgressRequest { add_progress = -0.1f }), ServerCodes.BadRequest },
        { "amount: negative tickets", c => c.Body(new RedpackAddProgressRequest { add_tickets = -5 }), ServerCodes.BadRequest },
        { "amount: NaN", c => c.BodyFromText(Text(c, "\"add_progress\": NaN")), ServerCodes.BadRequest },
        { "amount: quoted NaN", c => c.BodyFromText(Text(c, "\"add_progress\": \"NaN\"")), ServerCodes.BadRequest },
        { "amount: Infinity", c => c.BodyFromText(Text(c, "\"add_progress\": Infinity")), ServerCodes.BadRequest },
        { "amount: too large for a float", c => c.BodyFromText(Text(c, "\"add_progress\": 1e39")), ServerCodes.BadRequest },
        { "amount: fractional tickets", c => c.BodyFromText(Text(c, "\"add_tickets\": 1.5")), ServerCodes.BadRequest },
        { "amount: tickets as text", c => c.BodyFromText(Text(c, "\"add_tickets\": \"5\"")), ServerCodes.BadRequest },
        { "amount: tickets past 32 bits", c => c.BodyFromText(Text(c, "\"add_tickets\": 4294967301")), ServerCodes.BadRequest },
    };

    [Theory]
    [MemberData(nameof(AlteredEnvelopes))]
    public async Task Altered_envelope_is_refused_and_changes_nothing(string name, Func<TestClient, string> body, int expected)
    {
        var before = await SnapshotAsync();
        var (status, code) = await _client.PostRawAsync(Claim, body(_client));
        // Refusals travel in the reply's code, so the HTTP status stays 200 even here. The row's
        // name is the failure message.
        Assert.True(status == HttpStatusCode.OK, name);
        Assert.Equal(expected, code);
        Assert.Equal(before, await SnapshotAsync());
    }

    /// <summary>
    /// These bodies are fixed text and need no client. They fail as JSON or as an envelope, so one
    /// expected code serves for all. The nested row opens 5000 arrays, far beyond the 64 levels
    /// System.Text.Json reads by default.
    /// </summary>
    public static TheoryData<string, string> MalformedBodies => new()
    {
        { "empty", "" },
        { "not JSON", "hello" },
        { "array", "[1,2,3]" },
        { "empty object", "{}" },
        { "t only", "{\"t\": 1}" },
        { "null members", "{\"t\": null, \"sign\": null, \"params\": null}" },
        { "t as text", "{\"t\": \"1\", \"sign\": \"00000000000000000000000000000000\", \"params\": \"AAAA\"}" },
        { "t fractional", "{\"t\": 1.5, \"sign\": \"00000000000000000000000000000000\", \"params\": \"AAAA\"}" },
        { "sign too short", "{\"t\": 1, \"sign\": \"abc\", \"params\": \"AAAA\"}" },
        { "extra member", "{\"t\": 1, \"sign\": \"00000000000000000000000000000000\", \"params\": \"AAAA\", \"x\": 1}" },
        { "duplicate member", "{\"t\": 1, \"t\": 2, \"sign\": \"00000000000000000000000000000000\", \"params\": \"AAAA\"}" },
        { "truncated", "{\"t\": 1, \"sign\": \"0000" },
        { "deeply nested", new string('[', 5000) + new string(']', 5000) },
    };

    [Theory]
    [MemberData(nameof(MalformedBodies))]
    public async Task Malformed_body_is_refused_as_a_bad_request(string name, string body)
    {
        var before = await SnapshotAsync();
        var (status, code) = await _client.PostRawAsync(Claim, body);
        Assert.True(status == HttpStatusCode.OK, name);
        Assert.Equal(ServerCodes.BadRequest, code);
        Assert.Equal(before, await SnapshotAsync());
    }

    [Fact]
    public async Task Invalid_utf8_and_binary_bodies_are_refused()
    {
        // Sends raw bytes, since a string would be encoded as valid UTF-8 on the way and could not
        // carry this body.
        var (status, code) = await _client.PostRawAsync(Claim, [0xFF, 0xFE, 0x00, 0x7B, 0xC3, 0x28]);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(ServerCodes.BadRequest, code);
    }

    /// <summary>
    /// The first size is one byte over 16384, the default of Tarn:Limits:MaxBodyBytes, and the
    /// envelope around the padding adds more. The second is large enough that the server may answer
    /// while the client is still sending.
    /// </summary>
    [Theory]
    [InlineData(16 * 1024 + 1)]
    [InlineData(3 * 1024 * 1024)]
    public async Task Oversized_body_is_refused_without_being_read(int size)
    {
        var before = await SnapshotAsync();
        var body = ClaimBody(_client);
        // Drops the closing brace and appends one long member, so the body stays well-formed JSON
        // around a genuine claim.
        var padded = body[..^1] + ",\"pad\": \"" + new string('x', size) + "\"}";
        (HttpStatusCode Status, int? Code)? reply;
        try
        {
            reply = await _client.PostRawAsync(Claim, padded);
        }
        catch (HttpRequestException e) when (e.InnerException is IOException)
        {
            // The server answered and closed the connection while the client was still sending the body: a refusal too.
            reply = null;
        }
        // Without a reply there is no code to check, and the snapshot below is then the only
        // evidence that the claim was not applied.
        if (reply is { } answered)
        {
            Assert.Equal(HttpStatusCode.OK, answered.Status);
            Assert.Equal(ServerCodes.BadRequest, answered.Code);
        }
        Assert.Equal(before, await SnapshotAsync());
    }

    [Fact]
    public async Task Replayed_envelope_is_refused_after_the_first_is_applied()
    {
        // Built once and sent twice: a second call to ClaimBody would make a new envelope, not a
        // replay.
        var body = ClaimBody(_client);
        Assert.Equal((HttpStatusCode.OK, 0), await _client.PostRawAsync(Claim, body));
        // Taken after the accepted claim, so the comparison isolates what the replay does: the
        // first claim's 5 tickets are already in it.
        var afterFirst = await SnapshotAsync();
        Assert.Equal((HttpStatusCode.OK, ServerCodes.Replayed), await _client.PostRawAsync(Claim, body));
        Assert.Equal(afterFirst, await SnapshotAsync());
    }

    [Fact]
    public async Task Envelope_a_little_old_is_still_accepted()
    {
        // 299 seconds is just inside the five minutes allowed. Together with the altered envelopes
        // at 301 seconds it pins the limit from both sides.
        var body = _client.Codec.BuildRequestBody(new RedpackAddProgressRequest { add_tickets = 1 }, _client.Token, _client.Now - 299);
        Assert.Equal((HttpStatusCode.OK, 0), await _client.PostRawAsync(Claim, body));
    }

    [Fact]
    public async Task Daily_caps_refuse_the_claim_that_would_pass_them()
    {
        await using var server = await TestServer.StartAsync(configure: o =>
        {
            TestServer.Unpaced(o);
            // Set after Unpaced has run, so these caps are the values that stand.
            o.Rules.MaxTicketsPerDay = 100;
            o.Rules.MaxProgressPerDay = 0.6;
        });
        var client = await server.LoggedInClientAsync();
        await EndToEndTests.Claim(client, 0.3f, 60);
        // The two claims add up to 100 tickets and 0.6 progress, which meets both caps exactly and
        // must still be accepted. One ticket or 0.1 progress more is then over, and each cap is
        // tried by a claim of its own.
        await EndToEndTests.Claim(client, 0.3f, 40);
        Assert.Equal(ServerCodes.ClaimOverLimit, await client.CodeAsync(Claim, new RedpackAddProgressRequest { add_tickets = 1 }));
        Assert.Equal(ServerCodes.ClaimOverLimit, await client.CodeAsync(Claim, new RedpackAddProgressRequest { add_progress = 0.1f }));
        // The balance is what the two accepted claims gave, so the refused ones added nothing.
        Assert.Equal(100, (await client.StateAsync())!.Tickets);

        server.Clock.Advance(TimeSpan.FromDays(1));
        // A new day frees the caps but keeps the balance: 100 + 60 = 160.
        var nextDay = await EndToEndTests.Claim(client, 0.3f, 60);
        Assert.Equal(160, nextDay.red_packet_tickets);
    }

    [Fact]
    public async Task Claims_per_minute_are_limited()
    {
        await using var server = await TestServer.StartAsync(configure: o => o.Rules.MaxClaimsPerMinute = 2);
        var client = await server.LoggedInClientAsync();
        await EndToEndTests.Claim(client, 0, 1);
        await EndToEndTests.Claim(client, 0, 1);
        // The third claim within the same minute is one over the limit of 2. It asks for a single
        // ticket, so its size cannot be the cause.
        Assert.Equal(ServerCodes.TooFrequent, await client.CodeAsync(Claim, new RedpackAddProgressRequest { add_tickets = 1 }));
        // The test clock stands still between the claims above, so this step alone lets the next
        // claim through.
        server.Clock.Advance(TimeSpan.FromMinutes(1));
        await EndToEndTests.Claim(client, 0, 1);
    }

    [Fact]
    public async Task Logins_of_one_device_are_rate_limited()
    {
        await using var server = await TestServer.StartAsync(configure: o => o.Limits.LoginsPerDevicePerMinute = 3);
        // Takes a client that has not logged in, because LoggedInClientAsync would already have
        // used one of the three logins.
        var client = server.NewClient();
        for (int i = 0; i < 3; i++)
        {
            await client.LoginAsync();
        }
        // The limit counts by device, so the fourth login must carry the same device_id as the
        // first three.
        Assert.Equal(ServerCodes.TooFrequent, await client.CodeAsync("/api/user/login", new LoginRequest { device_id = client.DeviceId }));
    }

    /// <summary>
    /// Joins the account's state with the totals of the whole store into one string to compare. The
    /// totals would also reveal tickets credited to a different account.
    /// </summary>
    private async Task<string> SnapshotAsync()
    {
        var state = await _client.StateAsync();
        var totals = await _server.Store.ReadTotalsAsync(default);
        return JsonSerializer.Serialize(state) + totals;
    }

    /// <summary>
    /// Writes the parameter text by hand to carry what the request class cannot hold, such as 1.5
    /// tickets or a bare NaN. The version is inserted as raw JSON, so the caller supplies the
    /// quotes: with them it is a string, without them a number.
    /// </summary>
    private static string Text(TestClient c, string member, string version = "\"1\"") =>
        $"{{\n  {member},\n  \"version\": {version},\n  \"token\": \"{c.Token}\"\n}}";

    /// <summary>
    /// Replaces one member and leaves the others as built, so a changed params keeps the old sign
    /// and t. The member must hold a string; t is a number and has AlterT.
    /// </summary>
    private static string Alter(string body, string member, Func<string, string> change)
    {
        var json = JsonNode.Parse(body)!.AsObject();
        json[member] = change(json[member]!.GetValue<string>());
        return json.ToJsonString();
    }

    /// <summary>
    /// Moves t without signing again: with by = 1 the time is still well within the allowed age, so
    /// the signature is what no longer fits.
    /// </summary>
    private static string AlterT(string body, long by)
    {
        var json = JsonNode.Parse(body)!.AsObject();
        json["t"] = json["t"]!.GetValue<long>() + by;
        return json.ToJsonString();
    }

    /// <summary>Replaces one character of a URL-safe Base64 text by another of the alphabet.</summary>
    private static string Swap(string text, int index)
    {
        var chars = text.ToCharArray();
        // An A becomes B and any other character becomes A, so the text always changes and never
        // leaves the alphabet. The index must lie inside the text.
        chars[index] = chars[index] == 'A' ? 'B' : 'A';
        return new string(chars);
    }
}
