using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Tarn.GameServer.Admin;

/// <summary>
/// Operator passwords, stored as "pbkdf2-sha256$ITERATIONS$SALT$HASH" (Base64): PBKDF2 with SHA-256, a random salt of
/// its own per operator, and an iteration count kept with the hash so a later, higher count still checks older ones.
/// </summary>
public static class OperatorPassword
{
    public const int Iterations = 600_000;
    public const int MinLength = 12;
    public const int MaxLength = 1024;

    private const string Scheme = "pbkdf2-sha256";
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    private static readonly Lazy<string> Decoy = new(() => Hash(Convert.ToBase64String(RandomNumberGenerator.GetBytes(24))));

    public static string Hash(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Derive(password, salt, Iterations);
        return string.Join('$', Scheme, Iterations.ToString(CultureInfo.InvariantCulture), Convert.ToBase64String(salt), Convert.ToBase64String(hash));
    }

    /// <summary>Whether the password matches the stored hash; a malformed stored hash matches nothing.</summary>
    public static bool Verify(string password, string stored)
    {
        var parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != Scheme
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int iterations) || iterations < 1)
        {
            return false;
        }
        byte[] salt, expected;
        try
        {
            salt = Convert.FromBase64String(parts[2]);
            expected = Convert.FromBase64String(parts[3]);
        }
        catch (FormatException)
        {
            return false;
        }
        return expected.Length == HashBytes && CryptographicOperations.FixedTimeEquals(Derive(password, salt, iterations), expected);
    }

    /// <summary>Spends the time of one check, so an unknown operator name answers as slowly as a wrong password.</summary>
    public static void VerifyDecoy(string password) => Verify(password, Decoy.Value);

    /// <summary>Why a new password is not acceptable, or null.</summary>
    public static string? Weakness(string password) =>
        password.Length < MinLength ? $"the password needs at least {MinLength} characters"
        : password.Length > MaxLength ? $"the password may have at most {MaxLength} characters"
        : null;

    private static byte[] Derive(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HashBytes);
}
