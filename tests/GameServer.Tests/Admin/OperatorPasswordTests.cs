using Tarn.GameServer.Admin;

namespace Tarn.GameServer.Tests;

public sealed class OperatorPasswordTests
{
    private const string Password = "correct horse battery staple";
    private static readonly Lazy<string> Stored = new(() => OperatorPassword.Hash(Password));

    [Fact]
    public void A_hash_is_salted_slow_pbkdf2_and_checks_only_its_password()
    {
        var parts = Stored.Value.Split('$');
        Assert.Equal("pbkdf2-sha256", parts[0]);
        Assert.True(int.Parse(parts[1]) >= 600_000);
        Assert.NotEqual(Stored.Value, OperatorPassword.Hash(Password));
        Assert.True(OperatorPassword.Verify(Password, Stored.Value));
        Assert.DoesNotContain(Password, Stored.Value);
    }

    public static TheoryData<string, string> Mismatches => new()
    {
        { "wrong password", "correct horse battery stapler" },
        { "empty password", "" },
        { "other scheme", "pbkdf2-sha1" },
        { "no iterations", "iterations=0" },
        { "iterations not a number", "iterations=x" },
        { "salt not Base64", "salt=!!" },
        { "hash cut short", "short" },
        { "missing parts", "parts" },
    };

    [Theory]
    [MemberData(nameof(Mismatches))]
    public void A_wrong_password_or_a_malformed_hash_matches_nothing(string what, string change)
    {
        var parts = Stored.Value.Split('$');
        string password = Password, stored = Stored.Value;
        switch (change)
        {
            case "pbkdf2-sha1": parts[0] = change; break;
            case "iterations=0": parts[1] = "0"; break;
            case "iterations=x": parts[1] = "x"; break;
            case "salt=!!": parts[2] = "!!"; break;
            case "short": parts[3] = parts[3][..8]; break;
            case "parts": parts = parts[..3]; break;
            default: password = change; break;
        }
        if (password == Password)
        {
            stored = string.Join('$', parts);
        }
        Assert.False(OperatorPassword.Verify(password, stored), what);
    }
}
