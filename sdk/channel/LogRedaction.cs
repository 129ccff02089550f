using System.Text.Json.Nodes;

namespace Heron;

/// <summary>Keeps secrets out of log lines: tokens, device ids, authorisation codes and signed requests.</summary>
public static class LogRedaction
{
    public const string Redacted = "<redacted>";

    private static readonly string[] SecretKeyParts = ["token", "device", "android", "imei", "oaid", "gaid", "auth", "sign", "secret", "password"];

    public static bool IsSecretKey(string key) => SecretKeyParts.Any(part => key.Contains(part, StringComparison.OrdinalIgnoreCase));

    /// <summary>The JSON text of a value with every member under a secret-looking name replaced.</summary>
    public static string RedactJson(JsonNode? node)
    {
        if (node == null) return "";
        var copy = node.DeepClone();
        Scrub(copy);
        return copy.ToJsonString(HeronSDK.Compact);
    }

    private static void Scrub(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject obj:
                foreach (var key in obj.Select(p => p.Key).ToList())
                {
                    if (IsSecretKey(key)) obj[key] = Redacted;
                    else Scrub(obj[key]);
                }
                break;
            case JsonArray array:
                foreach (var item in array) Scrub(item);
                break;
        }
    }
}
