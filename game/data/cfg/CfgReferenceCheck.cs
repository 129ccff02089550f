/*
 * Validates the config tables against each other and collects readable messages instead of
 * stopping at the first problem. RunAndLog fetches the tables, passes them to Check and
 * CheckThousandKeys, and logs the combined list. Check first reports missing tables, then runs a
 * helper for each table that is present; the helpers append to one shared list. Check and
 * CheckThousandKeys take the tables as arguments and do not log, so they can run on tables from
 * any source.
 */
using System.Globalization;
using MapleKit;

namespace Game.Cfg;

/// <summary>
/// Checks the references between the shipped tables: the battle reads them without guards, so a broken
/// reference must be caught at load, with the row that holds it.
/// </summary>
public static class CfgReferenceCheck
{
    /// <summary>Loads the tables through the config manager, logs one error per broken reference, and returns them.</summary>
    public static List<string> RunAndLog()
    {
        var problems = Check(
            Maple.GetCfg<PetCfg>(), Maple.GetCfg<BulletCfg>(), Maple.GetCfg<StakeCfg>(), Maple.GetCfg<IconCfg>(),
            Maple.GetCfg<LevelCfg>(), Maple.GetCfg<MonsterCfg>(), Maple.GetCfg<MonsterRes>());
        problems.AddRange(CheckThousandKeys(Maple.GetCfg<ThousandCfg>()));
        // An empty result means no problem was found; callers can test the returned list without
        // reading the log.
        foreach (var p in problems) MDebug.LogError(p);
        return problems;
    }

    /// <summary>
    /// Accepts null for any table. The absence is reported once, and checks that need that table
    /// are skipped, so one missing table does not produce an error for each row referring to it.
    /// </summary>
    public static List<string> Check(PetCfg? pets, BulletCfg? bullets, StakeCfg? stakes, IconCfg? icons,
        LevelCfg? levels, MonsterCfg? monsters, MonsterRes? monsterRes)
    {
        var problems = new List<string>();
        void Missing(string table, object? t)
        {
            if (t == null) problems.Add($"Config table {table} is missing.");
        }
        Missing(nameof(PetCfg), pets);
        Missing(nameof(BulletCfg), bullets);
        Missing(nameof(StakeCfg), stakes);
        Missing(nameof(IconCfg), icons);
        Missing(nameof(LevelCfg), levels);
        Missing(nameof(MonsterCfg), monsters);
        Missing(nameof(MonsterRes), monsterRes);

        if (pets != null) CheckPets(pets, bullets, problems);
        if (stakes != null) CheckStakes(stakes, problems);
        if (icons != null) CheckIcons(icons, problems);
        if (levels != null) CheckLevels(levels, monsters, monsterRes, problems);
        if (monsters != null && monsterRes != null)
        {
            // Covers monsters that no level uses. A monster with missing art that does appear in a
            // level is reported here and again by CheckLevels for each spawn order naming it.
            for (var i = 0; i < monsters.GetEntryCount(); i++)
            {
                var m = monsters.GetEntryByIndex(i);
                if (m != null && monsterRes.GetEntryByKey(m.mMonterId) == null)
                    problems.Add($"MonsterCfg row {i} (id {m.mID}): art {m.mMonterId} is not in MonsterRes.");
            }
        }
        return problems;
    }

    private static void CheckPets(PetCfg pets, BulletCfg? bullets, List<string> problems)
    {
        var count = pets.GetEntryCount();
        if (count == 0) problems.Add("PetCfg has no rows.");
        // Looking up each key from 1 to the row count exposes gaps: three rows with keys 1, 2 and
        // 4 give a count of 3, and level 3 is reported.
        for (var lv = 1; lv <= count; lv++)
        {
            if (pets.GetEntryByKey(lv) == null) problems.Add($"PetCfg has no row for pet level {lv} (levels must run 1..{count} without gaps).");
        }
        for (var i = 0; i < count; i++)
        {
            var p = pets.GetEntryByIndex(i);
            if (p == null) continue;
            if (bullets != null && bullets.GetEntryByKey(p.mBulletID) == null)
                problems.Add($"PetCfg row {i} (level {p.mLv}): bullet {p.mBulletID} is not in BulletCfg.");
            // Requires 1 <= min <= max <= row count, so that a level picked from the range has a
            // row. With 30 rows, 5..30 passes, while 0..4, 6..5 and 28..31 are reported.
            if (p.mRewardmin < 1 || p.mRewardmin > p.mRewardmax || p.mRewardmax > count)
                problems.Add($"PetCfg row {i} (level {p.mLv}): bought-pet range {p.mRewardmin}..{p.mRewardmax} is outside 1..{count}.");
        }
    }

    private static void CheckStakes(StakeCfg stakes, List<string> problems)
    {
        // The count and the order are checked separately: a seventh row holding level 6 matches
        // its index below and is caught only here.
        if (stakes.GetEntryCount() != 6) problems.Add($"StakeCfg has {stakes.GetEntryCount()} rows; it needs the six levels 0-5.");
        for (var i = 0; i < stakes.GetEntryCount(); i++)
        {
            var s = stakes.GetEntryByIndex(i);
            if (s != null && s.mLv != i) problems.Add($"StakeCfg row {i} holds level {s.mLv}; row {i} must be level {i}.");
        }
    }

    private static void CheckIcons(IconCfg icons, List<string> problems)
    {
        // Only the number of rows is checked here, not their contents.
        if (icons.GetEntryCount() != 10) problems.Add($"IconCfg has {icons.GetEntryCount()} rows; it needs one per function type 0-9.");
    }

    private static void CheckLevels(LevelCfg levels, MonsterCfg? monsters, MonsterRes? monsterRes, List<string> problems)
    {
        if (levels.GetEntryCount() == 0) problems.Add("LevelCfg has no rows.");
        for (var i = 0; i < levels.GetEntryCount(); i++)
        {
            var level = levels.GetEntryByIndex(i);
            if (level == null) continue;
            var spawns = 0;
            foreach (var order in level.mMasters)
            {
                if (!TryParseSpawn(order, out var id, out var count))
                {
                    // A malformed order adds nothing to the spawn total, so a level made up only
                    // of such orders is also reported as spawning no monster.
                    problems.Add($"LevelCfg row {i} (level {level.mLevel}): spawn order \"{order}\" is not a six-digit monster id, '_' and a count.");
                    continue;
                }
                // Counted before the lookup, so an unknown monster yields its own message without
                // also making the level look empty.
                spawns += count;
                var monster = monsters?.GetEntryByKey(id);
                // Without the monster table both branches stay silent, since Check has already
                // reported it. The art is examined only once the monster itself is found.
                if (monsters != null && monster == null)
                    problems.Add($"LevelCfg row {i} (level {level.mLevel}): monster {id} is not in MonsterCfg.");
                else if (monster != null && monsterRes != null && monsterRes.GetEntryByKey(monster.mMonterId) == null)
                    problems.Add($"LevelCfg row {i} (level {level.mLevel}): monster {id} has art {monster.mMonterId}, which is not in MonsterRes.");
            }
            // Reached by an empty order list as well as by orders whose counts are all 0.
            if (spawns == 0) problems.Add($"LevelCfg row {i} (level {level.mLevel}) spawns no monster, so it could never end.");
        }
    }

    /// <summary>
    /// Ticked thousand-yuan tiers are stored as "{mTask}{mIndex}" without a separator (saved files rely on it), so
    /// two rows must never produce the same text, as (1, 12) and (11, 2) would.
    /// </summary>
    public static List<string> CheckThousandKeys(ThousandCfg? tiers)
    {
        var problems = new List<string>();
        // A missing tier table gives an empty list, unlike the tables passed to Check.
        if (tiers == null) return problems;
        var seen = new Dictionary<string, int>();
        for (var i = 0; i < tiers.GetEntryCount(); i++)
        {
            var row = tiers.GetEntryByIndex(i);
            if (row == null) continue;
            var key = $"{row.mTask}{row.mIndex}";
            // The first row with a key stays recorded, so a third row with the same key is also
            // reported against the first. Tasks 2 and 21 with indexes 13 and 3 both give "213".
            if (seen.TryGetValue(key, out var earlier))
                problems.Add($"ThousandCfg row {i} has the stored key \"{key}\" of row {earlier}; ticks of the two could not be told apart.");
            else
                seen[key] = i;
        }
        return problems;
    }

    /// <summary>Reads "NNNNNN_C": a six-digit monster id, an underscore and a count of at least 0.</summary>
    public static bool TryParseSpawn(string order, out int id, out int count)
    {
        // On failure the outputs may be partly filled: "100001_x" returns false with id 100001 and
        // count 0, so use them only after true.
        id = 0;
        count = 0;
        var parts = order.Split('_');
        // NumberStyles.None accepts digits only, so signs and spaces fail, as does a count too
        // large for an int. "100001_3" gives id 100001 and count 3; "100001_0" is valid, but
        // "10001_3" is one digit short.
        return parts.Length == 2 && parts[0].Length == 6
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out id)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out count);
    }
}
