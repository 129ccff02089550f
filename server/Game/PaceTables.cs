using System.Reflection;
using System.Text.Json;

namespace Tarn.GameServer;

/// <summary>
/// What each kind of claim pays, read from the game's shipped config tables (the same JSON the client reads), so a
/// retuned table changes the server's pace limits with it. Amounts of progress are before the client's earn factor.
/// </summary>
public sealed record PaceTables(
    int TicketsPerBattleEvent,
    int MaxLevelTickets,
    double MaxLevelProgress,
    int MaxGiftTickets,
    double MaxGiftProgress,
    int GiftIntervalSeconds,
    double MaxSignInProgress,
    double TaskProgressTotal,
    double MaxTaskProgress,
    double PetMapProgressTotal,
    double MaxPetMapProgress)
{
    /// <summary>The tables built into the server from the game's assets.</summary>
    public static PaceTables Shipped() => Read(name =>
        Assembly.GetExecutingAssembly().GetManifestResourceStream("Cfgs/" + name)
        ?? throw new InvalidDataException("the server was built without the table " + name));

    /// <summary>The tables of a config folder, such as a deployment's retuned copy.</summary>
    public static PaceTables FromFolder(string folder) => Read(name => File.OpenRead(Path.Combine(folder, name)));

    private static PaceTables Read(Func<string, Stream> open)
    {
        var levels = Rows(open, "LevelCfg.json");
        var gifts = Rows(open, "OnlineCfg.json");
        var signIns = Rows(open, "SignInCfg.json");
        var tasks = Rows(open, "TaskCfg.json");
        var pets = Rows(open, "PetCfg.json");
        var settings = Rows(open, "GameSettingCfg.json");
        return new PaceTables(
            TicketsPerBattleEvent: (int)Number(settings[0], "_compound_reward_tickets"),
            MaxLevelTickets: (int)levels.Max(r => Number(r, "_mReward")),
            MaxLevelProgress: levels.Max(r => Number(r, "_mRewardRate")),
            MaxGiftTickets: (int)gifts.Max(r => Number(r, "_mReward")),
            MaxGiftProgress: gifts.Max(r => Number(r, "_mRewardmax")),
            GiftIntervalSeconds: (int)gifts.Min(r => Number(r, "_mTime")),
            MaxSignInProgress: signIns.Max(r => Number(r, "_mReward")),
            TaskProgressTotal: tasks.Sum(r => Number(r, "_mReward")),
            MaxTaskProgress: tasks.Max(r => Number(r, "_mReward")),
            PetMapProgressTotal: pets.Sum(r => Number(r, "_mReward")),
            MaxPetMapProgress: pets.Max(r => Number(r, "_mReward")));
    }

    private static List<JsonElement> Rows(Func<string, Stream> open, string name)
    {
        try
        {
            using var stream = open(name);
            using var document = JsonDocument.Parse(stream);
            var rows = document.RootElement.EnumerateArray().Select(r => r.Clone()).ToList();
            return rows.Count > 0 ? rows : throw new InvalidDataException($"the table {name} has no rows");
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"the table {name} could not be read: {e.Message}", e);
        }
    }

    private static double Number(JsonElement row, string field) =>
        row.TryGetProperty(field, out var value) && value.ValueKind == JsonValueKind.Number
            ? value.GetDouble()
            : throw new InvalidDataException($"a table row has no number {field}");
}
