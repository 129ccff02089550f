/*
 * Talks to the console as one browser would, without running one: each instance has its own
 * cookies and so its own session. GetAsync and PostAsync both hand their response to ReadAsync,
 * which picks the form token out of the page, and PostAsync sends that token with the next form. A
 * page with a form must therefore be read before a post, as LoginAsync does, and the operator must
 * have been stored with AddOperatorAsync before a login can succeed. Tests may overwrite FormToken
 * to forge a request.
 */
using System.Net;
using System.Text.RegularExpressions;
using Tarn.GameServer.Admin;
using Tarn.GameServer.Storage;

namespace Tarn.GameServer.Tests;

/// <summary>A browser's side of the console over plain HTTP: keeps its cookies and the form token of the last page it read.</summary>
public sealed partial class ConsoleClient(TestServer server) : IDisposable
{
    public const string Operator = "alice";
    public const string Password = "correct horse battery staple";

    /// <summary>
    /// Redirects are not followed, so tests can check the status and Location themselves.
    /// </summary>
    private readonly HttpClient _http = new(new HttpClientHandler { CookieContainer = new CookieContainer(), AllowAutoRedirect = false })
    {
        Timeout = TimeSpan.FromSeconds(30),
    };

    public string Root => server.Url + "/admin";

    /// <summary>The form token of the last page read, as a browser would post it back.</summary>
    public string? FormToken { get; set; }

    /// <summary>
    /// Writes straight to the store, which must implement IConsoleStore or the cast throws.
    /// Repeating it for a name replaces the password and ends that operator's sessions.
    /// </summary>
    public static Task AddOperatorAsync(TestServer server, string name = Operator, string password = Password) =>
        ((IConsoleStore)server.Store).SetOperatorAsync(name, OperatorPassword.Hash(password), 0, default);

    public async Task<(HttpStatusCode Status, string Body, string? Location)> GetAsync(string path)
    {
        using var response = await _http.GetAsync(Root + path);
        return await ReadAsync(response);
    }

    /// <summary>Posts a form; the last page's token goes with it unless <paramref name="withToken"/> is false.</summary>
    public async Task<(HttpStatusCode Status, string Body, string? Location)> PostAsync(string path, bool withToken = true, params (string Name, string Value)[] fields)
    {
        var values = fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)).ToList();
        // With no token known, the field is left out and not sent empty.
        if (withToken && FormToken is not null)
        {
            values.Add(new("csrf", FormToken));
        }
        using var content = new FormUrlEncodedContent(values);
        using var response = await _http.PostAsync(Root + path, content);
        return await ReadAsync(response);
    }

    public async Task<(HttpStatusCode Status, string Body, string? Location)> LoginAsync(string name = Operator, string password = Password)
    {
        // The login form needs the cookie and token this page hands out; without them even the
        // right password gets 403.
        await GetAsync("/login");
        return await PostAsync("/login", true, ("name", name), ("password", password));
    }

    public async Task SignedInAsync()
    {
        var (status, _, location) = await LoginAsync();
        Assert.Equal(HttpStatusCode.Redirect, status);
        Assert.EndsWith("/admin", location);
        // Replaces the login form's token with the session's, so the next post is accepted.
        await GetAsync("");
    }

    private async Task<(HttpStatusCode, string, string?)> ReadAsync(HttpResponseMessage response)
    {
        var body = await response.Content.ReadAsStringAsync();
        var token = TokenField().Match(body);
        // A response without a form, such as a redirect, leaves the previous token in place.
        if (token.Success)
        {
            FormToken = token.Groups[1].Value;
        }
        return (response.StatusCode, body, response.Headers.Location?.ToString());
    }

    /// <summary>
    /// Matches only when value directly follows name in the markup, so reordering those attributes
    /// would stop tokens from being picked up.
    /// </summary>
    [GeneratedRegex("name=\"csrf\" value=\"([^\"]+)\"")]
    private static partial Regex TokenField();

    public void Dispose() => _http.Dispose();
}
