using System.Security.Cryptography;

namespace Tarn.Protocol;

/// <summary>
/// The three texts shared by the game and its server: the sign key, the AES key (its UTF-8 bytes are the 256-bit key)
/// and the server secret. Each is 32 ASCII letters and digits. The values never appear in logs or in
/// <see cref="ToString"/>.
/// </summary>
public sealed record ServerKeys
{
    public const int KeyLength = 32;
    private const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    public ServerKeys(string signKey, string aesKey, string serverSecret)
    {
        SignKey = Checked(signKey, nameof(signKey));
        AesKey = Checked(aesKey, nameof(aesKey));
        ServerSecret = Checked(serverSecret, nameof(serverSecret));
    }

    public string SignKey { get; }
    public string AesKey { get; }
    public string ServerSecret { get; }

    public static ServerKeys Generate() => new(RandomKey(), RandomKey(), RandomKey());

    public static bool IsWellFormed(string? key) =>
        key is { Length: KeyLength } && key.All(c => c is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9');

    public override string ToString() => "ServerKeys { <redacted> }";

    private static string RandomKey() => RandomNumberGenerator.GetString(Alphabet, KeyLength);

    private static string Checked(string key, string name) =>
        IsWellFormed(key) ? key : throw new ArgumentException($"{name} must be {KeyLength} ASCII letters and digits", name);
}
