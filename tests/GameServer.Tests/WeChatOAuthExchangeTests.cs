/*
 * Runs WeChatOAuthExchange against a local HTTP server that plays WeChat's token and user info
 * endpoints with canned replies. The token reply decides whether there is an identity at all,
 * while the user info reply can only add a nickname to it. Other tests check which base addresses
 * the constructor accepts, and that a server outside development mode binds an account through the
 * same exchange and stores the payee sealed.
 */
using System.Text;
using Engine.Testing;
using Tarn.GameServer.WeChat;

namespace Tarn.GameServer.Tests;

/// <summary>The code exchange against a local stand-in of WeChat's sns/oauth2/access_token and sns/userinfo.</summary>
public sealed class WeChatOAuthExchangeTests
{
    /// <summary>
    /// Both replies carry the openid o-user-1; the nickname is accepted only when the two match, so
    /// a case that changes one of them loses the name.
    /// </summary>
    private const string TokenReply = """{"access_token":"at-1","expires_in":7200,"refresh_token":"rt","openid":"o-user-1","scope":"snsapi_userinfo","unionid":"u1"}""";
    private const string UserReply = """{"openid":"o-user-1","nickname":"小明","sex":1,"headimgurl":"https://wx.qlogo.cn/a.png"}""";

    private static readonly WeChatSettings Settings = new() { AppId = "wx-app", AppSecret = "app-secret" };

    /// <summary>Answers the two paths with the given status and bodies, and notes the query strings it was sent.</summary>
    private static LocalHttpServer FakeWeChat(List<string> queries, (int Status, string Body) token, (int Status, string Body) user) =>
        new(async context =>
        {
            var path = context.Request.Url!.AbsolutePath;
            // Handlers run on server threads while the test owns the list, so additions are
            // serialised.
            lock (queries)
            {
                queries.Add(path + context.Request.Url.Query);
            }
            // Any other path gets a 404 with an empty body, so a wrongly built address shows up as
            // a failed exchange.
            var (status, body) = path switch
            {
                "/sns/oauth2/access_token" => token,
                "/sns/userinfo" => user,
                _ => (404, ""),
            };
            context.Response.StatusCode = status;
            var bytes = Encoding.UTF8.GetBytes(body);
            await context.Response.OutputStream.WriteAsync(bytes);
        });

    /// <summary>
    /// Columns are the case name, status and body of the token reply, status and body of the user
    /// info reply, then the expected openid and nickname. A null openid means that the exchange
    /// returns no identity. The server error case keeps a valid token body, so the status alone
    /// must cause the refusal.
    /// </summary>
    public static TheoryData<string, int, string, int, string, string?, string> Replies => new()
    {
        { "a user with a name", 200, TokenReply, 200, UserReply, "o-user-1", "小明" },
        { "user info refused: still the user, no name", 200, TokenReply, 200, """{"errcode":40001,"errmsg":"invalid credential"}""", "o-user-1", "" },
        { "user info about someone else: no name", 200, TokenReply, 200, UserReply.Replace("o-user-1", "o-other"), "o-user-1", "" },
        { "code refused", 200, """{"errcode":40029,"errmsg":"invalid code"}""", 200, UserReply, null, "" },
        { "token without an openid", 200, """{"access_token":"at-1"}""", 200, UserReply, null, "" },
        { "not JSON", 200, "<html>busy</html>", 200, UserReply, null, "" },
        { "server error", 500, TokenReply, 200, UserReply, null, "" },
        { "null fields", 200, """{"access_token":"at-1","openid":"o-user-1"}""", 200, """{"openid":"o-user-1","nickname":null,"headimgurl":null}""", "o-user-1", "" },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public async Task The_exchange_takes_only_what_WeChat_granted(string name, int tokenStatus, string token, int userStatus, string user,
        string? openId, string nickName)
    {
        var queries = new List<string>();
        using var fake = FakeWeChat(queries, (tokenStatus, token), (userStatus, user));
        using var http = new HttpClient();
        var exchange = new WeChatOAuthExchange(http, new WeChatSettings { AppId = Settings.AppId, AppSecret = Settings.AppSecret, ApiBaseUrl = fake.BaseUrl });

        // The characters +, / and = have a meaning in a query string, so the code must arrive
        // escaped as code%2B%2F%3D1; unescaped, the + could be read as a space.
        var identity = await exchange.ExchangeAsync("code+/=1", default);

        Assert.True(openId == identity?.OpenId, $"{name}: {identity?.OpenId}");
        // A missing identity and a missing nickname both compare as the empty string; the openid
        // check above tells them apart.
        Assert.Equal(nickName, identity?.NickName ?? "");
        Assert.StartsWith("/sns/oauth2/access_token?appid=wx-app&secret=app-secret&code=code%2B%2F%3D1&grant_type=authorization_code", queries[0]);
        // User info is looked at only for granted codes, and it must come second, using the token
        // and openid of the first reply.
        if (openId is not null)
        {
            Assert.Equal("/sns/userinfo?access_token=at-1&openid=o-user-1", queries[1]);
        }
    }

    /// <summary>
    /// The first address is plain HTTP to a remote host, the second is loopback but not HTTP, and
    /// the third is no address. The constructor itself throws, so a bad setting surfaces before a
    /// code or secret is sent.
    /// </summary>
    [Theory]
    [InlineData("http://api.weixin.qq.com")]
    [InlineData("ftp://127.0.0.1")]
    [InlineData("not a url")]
    public void Only_https_or_a_loopback_stand_in_is_spoken_to(string baseUrl)
    {
        using var http = new HttpClient();
        Assert.Throws<ArgumentException>(() => new WeChatOAuthExchange(http, new WeChatSettings { AppId = "a", AppSecret = "s", ApiBaseUrl = baseUrl }));
    }

    /// <summary>
    /// With development mode off, a code that the development exchange did not issue must be
    /// resolved through the configured app.
    /// </summary>
    [Fact]
    public async Task A_production_server_with_an_app_binds_through_the_exchange()
    {
        var queries = new List<string>();
        using var fake = FakeWeChat(queries, (200, TokenReply), (200, UserReply));
        await using var server = await TestServer.StartAsync(development: false, configure: o =>
            o.WeChat = new WeChatSettings { AppId = "wx-app", AppSecret = "app-secret", ApiBaseUrl = fake.BaseUrl });
        var client = await server.LoggedInClientAsync();
        var bound = await client.OkAsync<Tarn.Server.BindResponse>("/api/user/wechat/bind", new Tarn.Server.BindRequest { auth_code = "real-code" });
        Assert.Equal("小明", bound.nick_name);
        var state = (await client.StateAsync())!;
        // The stored payee is sealed, so the test opens it with the server's secret and the
        // account it was sealed for.
        Assert.Equal("o-user-1", new PayeeSeal(server.Keys.ServerSecret).Open(client.AccountId, state.PayeeSealed));
    }
}
