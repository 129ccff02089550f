/*
 * Produces the rows of each config table, partly from literals here and partly from the Balance
 * formulas. All pairs a table name with its rows, and most rows are computed only while the writer
 * enumerates them, so a failure in a late table leaves earlier ones already written. Tables refer
 * to each other by computed ids: a pet's mBulletID matches a bullet's mID, and level waves name
 * monsters through the same MonsterId that numbers the monster rows. Change both sides of such a
 * pair together.
 */
using Row = (string Column, object Value)[];

internal static class Tables
{
    /// <summary>
    /// Indexed by level - 1 in Pets, so it needs at least Balance.PetLevels entries; a shorter list
    /// throws while PetCfg is being written.
    /// </summary>
    private static readonly string[] PetNames =
    {
        "小鸡", "小鸭", "小兔", "小猫", "小狗", "小猪", "小羊", "小鹿", "小熊", "小狐狸",
        "浣熊", "企鹅", "考拉", "熊猫", "狮子", "老虎", "大象", "长颈鹿", "河马", "犀牛",
        "猎豹", "北极熊", "独角兽", "飞马", "麒麟", "凤凰", "青龙", "白虎", "玄武", "神龙",
    };

    /// <summary>
    /// Order matters: positions 1-4 serve light monsters, 5-8 normal, 9-12 heavy and 13-15 bosses,
    /// as the Res formulas in Monsters assume. The 1-based position is also the mID in MonsterRes,
    /// so inserting a name shifts both the ids and the roles.
    /// </summary>
    private static readonly string[] MonsterNames =
    {
        "史莱姆", "蝙蝠", "小鬼", "蘑菇怪", "骷髅兵", "狼人", "哥布林", "树精",
        "石头人", "铁甲虫", "食人魔", "冰霜巨人", "魔龙", "骷髅王", "巨魔王",
    };

    public static IEnumerable<(string Table, IEnumerable<Row> Rows)> All()
    {
        yield return ("BankCfg", Enumerable.Range(0, 3).Select(i => R(("mIndex", i), ("mDay", i + 1), ("mRVrewardmRVmax", 0))));
        yield return ("BulletCfg", Bullets());
        yield return ("EverydayCfg", new[] { (30, 3), (50, 6), (100, 10), (200, 15), (500, 20) }
            .Select((t, i) => R(("mID", i + 1), ("mMoney", t.Item1), ("mUnlock", t.Item2), ("mRewardDay", 1))));
        yield return ("GameSettingCfg", new[] { GameSettings() });
        yield return ("IconCfg", Icons());
        yield return ("LevelCfg", Levels());
        yield return ("MonsterCfg", Monsters());
        yield return ("MonsterRes", MonsterNames.Select((name, i) =>
            R(("mID", i + 1), ("mName", name), ("mResName", $"guaiwu_{i + 1}"), ("mAtlasname", "Battle/battle"), ("mSpenID", i + 1))));
        yield return ("NewTaskCfg", NewUserTasks());
        yield return ("NextdayCfg", Enumerable.Range(0, 3).Select(i => R(("mIndex", i), ("mTime", i + 1), ("mReward", 10000 * (i + 1)))));
        yield return ("OnlineCfg", new[] { (20, 0.01f, 0.03f), (30, 0.01f, 0.03f), (40, 0.02f, 0.04f), (50, 0.02f, 0.04f), (60, 0.03f, 0.05f) }
            .Select((t, i) => R(("mIndex", i), ("mLevel", i + 1), ("mReward", t.Item1), ("mRewardmin", t.Item2), ("mRewardmax", t.Item3), ("mTime", 120), ("mTimeMax", 120))));
        yield return ("PetCfg", Pets());
        yield return ("ProvideMoneyCfg", new[] { R(("mIndex", 0), ("mExpend", 0), ("mMoney", 0), ("mLimit", 0)) });
        yield return ("SignInCfg", new[] { 0.02f, 0.02f, 0.03f, 0.03f, 0.04f, 0.05f, 0.06f, 0.1f }.Select((r, day) => R(("mDay", day), ("mReward", r))));
        yield return ("StakeCfg", Stakes());
        yield return ("TaskCfg", Tasks());
        yield return ("ThousandCfg", new[] { (1, 5, 500), (2, 10, 500), (1, 10, 1000), (2, 30, 5000), (1, 15, 3000), (2, 60, 15000), (1, 20, 5000), (1, 25, 10000), (2, 100, 40000), (1, 30, 20000) }
            .Select((t, i) => R(("mIndex", i), ("mTask", t.Item1), ("mTargetCount", t.Item2), ("mReward", t.Item3))));
        yield return ("WithdrawCfg", new[] { (0, 30), (5, 100), (20, 500), (50, 1000) }
            .Select((t, i) => R(("mIndex", i), ("mUnlock", t.Item1), ("mMoney", t.Item2), ("mLimit", 1))));
    }

    /// <summary>
    /// Lets rows be written as bare tuples. Values are boxed with their literal type, which must be
    /// one that TableFile.Json handles.
    /// </summary>
    private static Row R(params (string, object)[] columns) => columns;

    /// <summary>
    /// One row per level from 1. Level 7 gives mID 1007, mBulletID 107, mReward 0.01 and a reward
    /// range of 3 to 5; Math.Max holds the range at 1 for the lowest levels, where lv - 4 or lv - 2
    /// would drop to zero or below.
    /// </summary>
    private static IEnumerable<Row> Pets() => Enumerable.Range(1, Balance.PetLevels).Select(lv => R(
        ("mIndex", lv - 1), ("mID", 1000 + lv), ("mLv", lv), ("mName", PetNames[lv - 1]),
        ("mResName", $"dongwu_{lv}"), ("mAtlasName", "Battle/battle"), ("mBulletID", 100 + lv),
        ("mAttackSpeed", Balance.AttackInterval(lv)), ("mReward", lv <= 10 ? 0.01f : lv <= 20 ? 0.02f : 0.03f),
        ("mRewardmin", Math.Max(1, lv - 4)), ("mRewardmax", Math.Max(1, lv - 2)), ("mFree_level_up", 0)));

    /// <summary>
    /// Ids are 100 + level, the value Pets stores in mBulletID. Integer division shares one sprite
    /// among three levels: levels 1-3 use zidan_1, level 4 starts zidan_2 and level 30 gets
    /// zidan_10.
    /// </summary>
    private static IEnumerable<Row> Bullets() => Enumerable.Range(1, Balance.PetLevels).Select(lv => R(
        ("mIndex", lv - 1), ("mID", 100 + lv), ("mLv", lv), ("mAtlasName", "Battle/battle"),
        ("mResName", $"zidan_{(lv + 2) / 3}"), ("mAttackSpeed", 30f), ("mAttackNumber", (float)Balance.Damage(lv))));

    /// <summary>
    /// Makes a single row in which each setting is a column, unlike the other tables, where columns
    /// repeat from row to row.
    /// </summary>
    private static Row GameSettings()
    {
        string[] names =
        {
            "compound_reward_tickets", "soldier_default_count", "level_up_reward_soldier_count", "auto_recover_duration",
            "icon_show_role_count", "airdrop_need_role_count", "airdrop_show_rv_count", "free_level_up_trigger_level",
            "free_level_up_daily_count", "free_level_up_interval", "free_level_up_role_level_num",
            "free_one_button_compound_count", "one_button_rv_reward_count", "fast_production_click_count",
            "fast_production_daily_count",
        };
        // Paired with names by position, so add or remove entries in both arrays at the same
        // index. A missing value throws, while a surplus one is silently ignored.
        int[] values = { 5, 20, 5, 30, 8, 10, 3, 6, 3, 10, 2, 5, 10, 8, 50 };
        return names.Select((n, i) => (n, (object)values[i])).ToArray();
    }

    private static IEnumerable<Row> Icons()
    {
        string[] icons =
        {
            "宠物图鉴:icon_petmap", "签到:icon_sign", "任务:icon_task", "新手礼包:icon_newuser", "每日奖励:icon_dailyreward",
            "千元提现:icon_thousand", "限时活动:icon_activity", "存钱罐:icon_piggybank", "商务合作:icon_cooperation", "空投红包:icon_skyredpack",
        };
        return icons.Select((text, i) =>
        {
            // Splits "label:sprite" at the colon, so a label must not contain one: parts[1] would
            // then be the rest of the label instead of the sprite name.
            var parts = text.Split(':');
            return R(("mIndex", i), ("mIconName", parts[0]), ("mAtlasName", "Battle/battle"), ("mResName", parts[1]));
        });
    }

    /// <summary>
    /// Both bands and roles count from 0. Band 0 gives 101001, 101002 and 101003 for light, normal
    /// and heavy, and 201001 for its boss. Ids stay distinct only while bands are few: band 100,
    /// role 0 would also be 201001.
    /// </summary>
    private static int MonsterId(int band, int role) => role == 3 ? 200000 + (band + 1) * 1000 + 1 : 100000 + (band + 1) * 1000 + role + 1;

    private static IEnumerable<Row> Monsters()
    {
        var index = 0;
        for (var band = 0; band < Balance.Bands; band++)
        {
            // Health scales with the band's unit, while the modulo terms cycle the looks: band 5
            // gives a heavy 9 + 5 % 4 = 10, the tenth monster name.
            var unit = Balance.Unit(band);
            (string Name, double Hp, float Walk, int Res)[] roles =
            {
                ("light", 0.6 * unit, 18f, 1 + band % 4),
                ("normal", unit, 22f, 5 + band % 4),
                ("heavy", 1.8 * unit, 28f, 9 + band % 4),
                ("boss", Balance.BossHp(band), 40f, 13 + band % 3),
            };
            for (var role = 0; role < roles.Length; role++)
            {
                var r = roles[role];
                // The index runs on across bands, giving four rows per band. Health is rounded to
                // a whole number and kept at 1 or more, so a tiny unit can't produce a monster
                // with none.
                yield return R(("mIndex", index++), ("mID", MonsterId(band, role)), ("mName", MonsterNames[r.Res - 1]),
                    ("mBloodamount", (float)Math.Max(1, Math.Round(r.Hp))), ("mSpeed", r.Walk), ("mMonterId", r.Res));
            }
        }
    }

    /// <summary>Waves list lanes in order [normal, light, heavy]; the boss level opens with the boss in lane 0.</summary>
    private static IEnumerable<Row> Levels()
    {
        // Each band spans four levels, the last being its boss level: n = 7 is band 1, position 3.
        for (var n = 0; n < Balance.Bands * 4; n++)
        {
            var band = n / 4;
            var position = n % 4;
            var boss = position == 3;
            var normal = MonsterId(band, 1);
            var light = MonsterId(band, 0);
            var heavy = MonsterId(band, 2);
            var masters = new List<string>();
            for (var wave = 0; wave < Balance.Waves(band); wave++)
            {
                // Only the first wave of a boss level holds the boss; its later waves take the
                // default 2, 1, 1 counts below.
                if (boss && wave == 0)
                {
                    masters.AddRange(new[] { $"{MonsterId(band, 3)}_1", $"{light}_2", $"{normal}_1" });
                    continue;
                }
                var (n0, n1, n2) = position switch { 0 => (1, 1, 1), 2 => (2, 2, 1), _ => (2, 1, 1) };
                // Entries read "monsterId_count", so level 2 adds 101002_2, 101001_2 and 101003_1
                // per wave. The list is flat with no wave marker, so every wave must add exactly
                // three entries.
                masters.AddRange(new[] { $"{normal}_{n0}", $"{light}_{n1}", $"{heavy}_{n2}" });
            }
            // The reward is the same across a band: 25 for levels 0-3, 30 for levels 4-7.
            // mUnlockStake is false for level 0 and for boss levels.
            yield return R(("mIndex", n), ("mIsBoss", boss), ("mLevel", n), ("mMasters", masters), ("mReward", 20 + 5 * (band + 1)),
                ("mRewardRate", boss ? 0.03f : 0.01f), ("mUnlockStake", n >= 1 && !boss));
        }
    }

    private static IEnumerable<Row> Stakes()
    {
        // Both arrays are indexed by lv from 0 to 5, so a seventh stake needs a new entry in each
        // as well as a larger range.
        float[] speed = { 0, 0.04f, 0.08f, 0.12f, 0.16f, 0.2f };
        float[] damage = { 0, 0.1f, 0.2f, 0.25f, 0.35f, 0.5f };
        return Enumerable.Range(0, 6).Select(lv => R(("mIndex", lv), ("mID", lv + 1), ("mLv", lv), ("mAttackSpeed", speed[lv]),
            ("mAttackNumber", damage[lv]), ("mResName", $"muzhuang_{lv}"), ("mAtlasName", "Battle/battle_1")));
    }

    private static IEnumerable<Row> Tasks()
    {
        var rows = new List<(int Id, string Task, int Target, float Reward, int Type, int Skip)>
        {
            (1001, "合成{0}次宠物", 20, 0.01f, 1, 0),
            (1002, "通过{0}关", 3, 0.01f, 2, 0),
            (1003, "完成{0}次每日签到", 1, 0.01f, 3, 1),
            (1004, "观看{0}次每日奖励视频", 3, 0.02f, 4, 2),
            (1005, "使用{0}次一键合成", 10, 0.01f, 5, 0),
            (1006, "打开{0}个空投红包", 3, 0.02f, 6, 3),
            (1007, "报名{0}次限时活动", 1, 0.02f, 7, 4),
            (1008, "合成{0}次宠物", 60, 0.02f, 1, 0),
            (1009, "通过{0}关", 10, 0.02f, 2, 0),
        };
        // Captured and advanced by Achievements, so ids follow call order: the three calls below
        // with 3, 3 and 6 steps take 2001-2003, 2004-2006 and 2007-2012. A step inserted in the
        // middle renumbers all later ones; append to keep ids stable.
        var id = 2001;
        void Achievements(string task, int type, int skip, params (int Target, float Reward)[] steps)
        {
            foreach (var (target, reward) in steps) rows.Add((id++, task, target, reward, type, skip));
        }
        Achievements("累计合成{0}次宠物", 8, 0, (100, 0.02f), (500, 0.03f), (2000, 0.05f));
        Achievements("累计击败{0}个Boss", 9, 0, (5, 0.02f), (20, 0.03f), (50, 0.05f));
        Achievements("解锁{0}级宠物", 10, 0, (5, 0.01f), (10, 0.02f), (15, 0.03f), (20, 0.04f), (25, 0.05f), (30, 0.07f));
        Achievements("累计领取{0}次每日奖励", 11, 2, (10, 0.02f), (50, 0.03f));
        Achievements("累计打开{0}个空投红包", 12, 3, (10, 0.02f), (50, 0.03f), (200, 0.05f));
        // mIndex runs through both groups, so id 2001 has index 9. The {0} in the texts is written
        // out literally, as these are not interpolated strings.
        return rows.Select((t, i) => R(("mIndex", i), ("mId", t.Id), ("mTask", t.Task), ("mTargetCount", t.Target),
            ("mReward", t.Reward), ("mTaskType", t.Type), ("mSkipType", t.Skip)));
    }

    /// <summary>Eight days of three tasks: merges, then levels or sky red packets on alternate days, then a sign-in; 25 progress a day.</summary>
    private static IEnumerable<Row> NewUserTasks()
    {
        int[] merges = { 10, 20, 30, 40, 50, 60, 80, 100 };
        // Targets for the day's second task, whose kind alternates: even positions count levels
        // (3, 5, 8, 10), odd ones count packets (1, 2, 3, 3).
        int[] second = { 3, 1, 5, 2, 8, 3, 10, 3 };
        var id = 3001;
        for (var day = 0; day < 8; day++)
        {
            var levels = day % 2 == 0;
            // Columns are evaluated left to right, so mIndex must read id before id++ advances it:
            // day 1 starts with index 3 and id 3004. The mTaskType numbers differ from those in
            // Tasks, where merging is 1, not 0.
            yield return R(("mIndex", id - 3001), ("mId", id++), ("mUnlockDay", day), ("mTask", "合成{0}次宠物"), ("mTargetCount", merges[day]), ("mProgress", 8), ("mTaskType", 0));
            yield return R(("mIndex", id - 3001), ("mId", id++), ("mUnlockDay", day), ("mTask", levels ? "通过{0}关" : "打开{0}个空投红包"), ("mTargetCount", second[day]), ("mProgress", 8), ("mTaskType", levels ? 2 : 1));
            yield return R(("mIndex", id - 3001), ("mId", id++), ("mUnlockDay", day), ("mTask", "签到{0}次"), ("mTargetCount", 1), ("mProgress", 9), ("mTaskType", 3));
        }
    }
}
