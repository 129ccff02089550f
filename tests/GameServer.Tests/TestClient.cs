using System.Net;
using System.Text;
using Tarn.Protocol;
using Tarn.Server;

namespace Tarn.GameServer.Tests;

/// <summary>A game client speaking the real envelope to a <see cref="TestServer"/>, stamped with the server's clock.</summary>
public sealed class TestClient(TestServer server)
{
    private readonly EnvelopeHttpClient _http = new(server.Http, server.Url, new EnvelopeCodec(server.Keys));

    public string DeviceId { get; } = "device-" + Guid.NewGuid().ToString("N");
    public string? Token { get; set; }
    public long AccountId { get; private set; }

    public EnvelopeCodec Codec => _http.Codec;

    public long Now => server.Clock.UnixSeconds;

    public async Task LoginAsync()
    {
        var reply = await CallAsync<LoginResponse>("/api/user/login", new LoginRequest { device_id = DeviceId });
        Assert.Equal(ServerCodes.Ok, reply.code);
        Token = reply.data!.token;
        AccountId = (await server.Store.FindAccountByTokenAsync(Pipeline.Hashing.Token(Token), default)).GetValueOrDefault();
        Assert.NotEqual(0, AccountId);
    }

    public Task<ServerResponse<T>> CallAsync<T>(string api, object? request = null) => _http.PostAsync<T>(api, request, Token, Now);

    public async Task<T> OkAsync<T>(string api, object? request = null)
    {
        var reply = await CallAsync<T>(api, request);
        Assert.True(reply.code == ServerCodes.Ok, $"{api} answered {reply.code} {reply.message}");
        return reply.data!;
    }

    public async Task<int> CodeAsync(string api, object? request = null) => (await CallAsync<object>(api, request)).code;

    /// <summary>Posts a raw body and returns the HTTP status and the reply's code (or null when it is not an envelope).</summary>
    public async Task<(HttpStatusCode Status, int? Code)> PostRawAsync(string api, byte[] body)
    {
        using var content = new ByteArrayContent(body);
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
        using var response = await server.Http.PostAsync(server.Url + api, content);
        var text = await response.Content.ReadAsStringAsync();
        try
        {
            return (response.StatusCode, Codec.OpenReply<object>(text).code);
        }
        catch (FormatException)
        {
            return (response.StatusCode, null);
        }
    }

    public Task<(HttpStatusCode Status, int? Code)> PostRawAsync(string api, string body) => PostRawAsync(api, Encoding.UTF8.GetBytes(body));

    /// <summary>A body whose parameter text is given verbatim, signed and encrypted as a client would.</summary>
    public string BodyFromText(string parameterText, long? t = null) => Codec.BuildRequestBody(parameterText, t ?? Now);

    public string Body(object? request, long? t = null) => Codec.BuildRequestBody(request, Token, t ?? Now);

    public Task<AccountState?> StateAsync() => server.Store.ReadAccountAsync(AccountId, default);

    /// <summary>Binds WeChat through the development exchange, as the desktop stand-in would.</summary>
    public async Task BindAsync()
    {
        await OkAsync<SignResponse>("/api/user/wechat/sign");
        await OkAsync<BindResponse>("/api/user/wechat/bind", new BindRequest { auth_code = WeChat.DevelopmentWeChatAuthExchange.NewCode() });
    }
}
