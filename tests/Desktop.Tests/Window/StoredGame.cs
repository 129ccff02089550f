using System.Text.Json;
using MapleKit;

namespace Desktop.Tests.Window;

/// <summary>
/// What a desktop run left in its data folder, read as the next launch would: the records under "GameSaveData"
/// (decrypted with the install's key), the device id, the preferences and the data key.
/// </summary>
internal sealed class StoredGame(string dataDir)
{
    public string SaveDir => Path.Combine(dataDir, "GameSaveData");

    /// <summary>
    /// The player's progress as stored: the level index and the tickets (server total plus pending), which only
    /// grow while the battle plays, and the server account's id (0 before the first login).
    /// </summary>
    public readonly record struct Progress(int Level, long Tickets, int Uid)
    {
        public bool IsOlderThan(Progress other) => Level < other.Level || Tickets < other.Tickets;

        public override string ToString() => $"level {Level}, {Tickets} tickets, uid {Uid}";
    }

    /// <summary>The stored progress, or null while the records are not written yet. Throws on an unreadable record.</summary>
    public Progress? ReadProgress()
    {
        var key = Key();
        if (key == null || !File.Exists(RecordPath("LevelData")) || !File.Exists(RecordPath("PlayerData"))) return null;
        using var level = Record("LevelData", key);
        using var player = Record("PlayerData", key);
        var root = player.RootElement;
        return new Progress(
            level.RootElement.GetProperty("mLv").GetInt32(),
            root.GetProperty("_redPacketInfo").GetProperty("red_packet_tickets").GetInt64() + root.GetProperty("_pendingTickets").GetInt64(),
            root.GetProperty("_userInfo").GetProperty("uid").GetInt32());
    }

    /// <summary>Every stored file that the next launch could not read, with the reason; empty when all are sound.</summary>
    public List<string> Unreadable()
    {
        var problems = new List<string>();
        var key = Key();
        if (File.Exists(KeyPath) && key == null) problems.Add("save.key holds no key");
        if (Directory.Exists(SaveDir))
        {
            foreach (var file in Directory.GetFiles(SaveDir).Where(f => !f.EndsWith(".tmp", StringComparison.Ordinal) && !f.EndsWith(".bad", StringComparison.Ordinal)))
            {
                var name = Path.GetFileName(file);
                if (key == null)
                {
                    problems.Add($"{name} exists without a key");
                    continue;
                }
                try
                {
                    Record(name, key).Dispose();
                }
                catch (Exception e) when (e is InvalidDataException or JsonException or FormatException or System.Security.Cryptography.CryptographicException)
                {
                    problems.Add($"{name}: {e.Message}");
                }
            }
        }
        if (File.Exists(DeviceIdPath) && DeviceId() == null) problems.Add("device_id holds no id");
        var prefs = Path.Combine(dataDir, "prefs.json");
        if (File.Exists(prefs))
        {
            try
            {
                JsonDocument.Parse(File.ReadAllBytes(prefs)).Dispose();
            }
            catch (JsonException e)
            {
                problems.Add($"prefs.json: {e.Message}");
            }
        }
        return problems;
    }

    /// <summary>Whether the stored player record holds the player's privacy consent.</summary>
    public bool ConsentGiven()
    {
        var key = Key();
        if (key == null || !File.Exists(RecordPath("PlayerData"))) return false;
        using var player = Record("PlayerData", key);
        return player.RootElement.TryGetProperty("_isPrivacyAgree", out var agreed) && agreed.ValueKind == JsonValueKind.True;
    }

    public string? DeviceId()
    {
        if (!File.Exists(DeviceIdPath)) return null;
        var id = File.ReadAllText(DeviceIdPath).Trim();
        return id.Length == 32 && id.All(char.IsAsciiHexDigitLower) ? id : null;
    }

    /// <summary>Files anywhere in the data folder whose names end with <paramref name="suffix"/>.</summary>
    public List<string> FilesEndingWith(string suffix) => Directory.Exists(dataDir)
        ? Directory.GetFiles(dataDir, "*" + suffix, SearchOption.AllDirectories).ToList()
        : [];

    private string KeyPath => Path.Combine(dataDir, "save.key");

    private string DeviceIdPath => Path.Combine(dataDir, "device_id");

    private string RecordPath(string name) => Path.Combine(SaveDir, name);

    private string? Key()
    {
        if (!File.Exists(KeyPath)) return null;
        var key = File.ReadAllText(KeyPath).Trim();
        return key.Length == 16 && key.All(char.IsAsciiLetterOrDigit) ? key : null;
    }

    private JsonDocument Record(string name, string key)
    {
        var text = File.ReadAllText(RecordPath(name));
        if (text.Length == 0) throw new InvalidDataException("the file is empty");
        var document = JsonDocument.Parse(SecurityUtils.AesDecrypt(text, key));
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            document.Dispose();
            throw new InvalidDataException("the file holds no object");
        }
        return document;
    }
}
