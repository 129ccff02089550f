using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tarn.Protocol;
using Tarn.Server;

namespace Tarn.GameServer.Tests;

/// <summary>
/// The same envelope spelled another way (Base64 padding, the unused low bits of the last character, a JSON escape in
/// the outer body) is the same request: once one spelling is accepted, every other one is refused as a replay.
/// </summary>
public sealed class RespellingTests : IAsyncLifetime
{
    private TestServer _server = null!;
    private TestClient _client = null!;

    private const string Claim = "/api/red_packet/add_progress";
    private const string Withdraw = "/api/red_packet/withdraw";

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync(configure: TestServer.Unpaced);
        _client = await _server.LoggedInClientAsync();
        await _client.BindAsync();
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Requests of different lengths, so the ciphertext ends with 0, 2 and 4 unused bits in its last Base64 character.
    /// </summary>
    public static TheoryData<string, object> Claims => new()
    {
        { "short claim", new RedpackAddProgressRequest { add_tickets = 2_000 } },
        { "claim with progress", new RedpackAddProgressRequest { add_progress = 0.25f, add_tickets = 1_999 } },
        { "claim with a long fraction", new RedpackAddProgressRequest { add_progress = 0.123456f, add_tickets = 1_234 } },
    };

    [Theory]
    [MemberData(nameof(Claims))]
    public async Task Every_respelling_of_a_claim_is_refused(string name, object request)
    {
        var body = _client.Body(request);
        var spellings = Respellings(body);
        // Guards against a loop that proves nothing. When the last character has no unused bits,
        // the candidates are at most the two padded texts plus the JSON escape, hence three as the
        // floor.
        Assert.True(spellings.Count >= 3, name);

        Assert.Equal((HttpStatusCode.OK, 0), await _client.PostRawAsync(Claim, body));
        // The balance is read after the accepted claim, so that the comparison at the end isolates
        // what the respellings did.
        var credited = (await _client.StateAsync())!.Tickets;
        foreach (var spelling in spellings)
        {
            Assert.Equal((HttpStatusCode.OK, ServerCodes.Replayed), await _client.PostRawAsync(Claim, spelling));
        }
        Assert.Equal(credited, (await _client.StateAsync())!.Tickets);
    }

    [Fact]
    public async Task A_respelling_sent_first_takes_the_place_of_the_original()
    {
        var body = _client.Body(new RedpackAddProgressRequest { add_tickets = 2_000 });
        var spellings = Respellings(body);
        // The last entry is the one with the JSON escape; the untouched body joins the others
        // below and must be refused like them.
        Assert.Equal((HttpStatusCode.OK, 0), await _client.PostRawAsync(Claim, spellings[^1]));
        foreach (var other in spellings[..^1].Append(body))
        {
            Assert.Equal((HttpStatusCode.OK, ServerCodes.Replayed), await _client.PostRawAsync(Claim, other));
        }
        Assert.Equal(2_000, (await _client.StateAsync())!.Tickets);
    }

    [Fact]
    public async Task Every_respelling_of_a_withdrawal_is_refused()
    {
        for (int i = 0; i < 3; i++)
        {
            // Three claims of 2,000 tickets give a balance of 6,000 to withdraw from.
            await EndToEndTests.Claim(_client, 0, 2_000);
        }
        var body = _client.Body(new RedpackWithdrawRequest { sku_id = 1005 });
        Assert.Equal((HttpStatusCode.OK, 0), await _client.PostRawAsync(Withdraw, body));
        foreach (var spelling in Respellings(body))
        {
            Assert.Equal((HttpStatusCode.OK, ServerCodes.Replayed), await _client.PostRawAsync(Withdraw, spelling));
        }
        var state = (await _client.StateAsync())!;
        // One withdrawal takes 2,000 of the 6,000 tickets; a second one getting through would show
        // in both numbers.
        Assert.Equal((4_000, 1), (state.Tickets, state.WithdrawalsToday));
    }

    /// <summary>Every other spelling of the body's "params" that decodes to the same bytes, and one with a JSON escape.</summary>
    private static List<string> Respellings(string body)
    {
        var json = JsonNode.Parse(body)!.AsObject();
        var original = json["params"]!.GetValue<string>();
        var bytes = UrlSafeBase64.Decode(original);
        var texts = new List<string>();
        const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_";
        // Tries each last character with each padding and keeps what decodes to the same bytes. If
        // the last character carries 4 unused bits, 16 characters share its 2 significant bits, so
        // "A" to "P" are equivalent there.
        foreach (var last in Alphabet)
        {
            foreach (var padding in new[] { "", "=", "==" })
            {
                var text = original[..^1] + last + padding;
                if (text != original && UrlSafeBase64.TryDecode(text, out var same) && same.AsSpan().SequenceEqual(bytes))
                {
                    texts.Add(text);
                }
            }
        }
        // ToList matters: the lambda writes into the shared json object, so all bodies have to be
        // rendered before "params" is put back below.
        var bodies = texts.Select(text =>
        {
            json["params"] = text;
            return json.ToJsonString();
        }).ToList();
        json["params"] = original;
        var escaped = json.ToJsonString();
        int at = escaped.IndexOf(original, StringComparison.Ordinal);
        bodies.Add(escaped[..at] + $"\\u{(int)original[0]:x4}" + escaped[(at + 1)..]);
        return bodies;
    }
}
