/*
 * Starts the game over save files that are old, plain, garbled, empty, unreadable or protected by
 * a damaged key, and checks what is loaded, what is kept as a .bad copy and what is saved next.
 * These tests go through StartWith, which fills a data folder with one GameHost, disposes it and
 * opens a second one on the same folder. The failed-write test instead blocks a file under a
 * running game. Host.Step lets frames pass so that pending changes are written.
 */
using MapleKit;

namespace Tarn.Tests.Data;

public sealed class DamagedFileTests : IDisposable
{
    /// <summary>
    /// Null until a test has started its game, hence the null check in Dispose.
    /// </summary>
    private GameHost? _game;

    public void Dispose() => _game?.Dispose();

    /// <summary>Starts the game over a data folder that <paramref name="seed"/> filled first.</summary>
    private GameHost StartWith(Action<GameHost> seed)
    {
        // Local access stays off here, so this host only provides the folder and the write helpers
        // and loads no records over the seeded files.
        var seeding = new GameHost(startLocalAccess: false);
        seed(seeding);
        seeding.Dispose();
        // The folder has to outlive the seeding host's Dispose. The field is set before local
        // access starts, so Dispose still closes this host if loading throws.
        _game = new GameHost(startLocalAccess: false, dataDir: seeding.DataDir);
        _game.StartLocalAccess();
        return _game;
    }

    [Fact]
    public void A_file_from_an_older_version_keeps_its_values_and_gets_the_new_fields_defaults()
    {
        var game = StartWith(g =>
        {
            g.WriteSaved("EnergyData", "{\"_energyCount\":7,\"_isInited\":true}");
            g.WriteSaved("StakesData", "{\"mUnlockNum\":2}");
        });

        Assert.Equal(7, game.Access.EnergyData.EnergyCount.Value);
        Assert.Equal(2, game.Access.mStakesData.UnlockNum.Value);
        // The seeded file names only mUnlockNum, so the 15 stakes come from the record's defaults.
        Assert.Equal(15, game.Access.mStakesData.mStakeList.Count);
    }

    [Fact]
    public void A_plain_json_file_is_read_although_saves_are_encrypted()
    {
        var game = StartWith(g =>
        {
            Directory.CreateDirectory(g.SaveDir);
            // Goes straight to the file instead of through WriteSaved, so the bytes on disk are
            // the JSON text itself.
            File.WriteAllText(Path.Combine(g.SaveDir, "LevelData"), "{\"mLv\":12,\"mDailyPassNum\":0,\"mBossRewards\":[3]}");
        });

        Assert.Equal(12, game.Access.mLevelData.Level.Value);
        Assert.Equal(3, game.Access.mLevelData.GetRewardLevelIndex());
    }

    [Fact]
    public void Garbage_is_kept_as_a_bad_copy_and_the_record_starts_over()
    {
        var game = StartWith(g =>
        {
            Directory.CreateDirectory(g.SaveDir);
            File.WriteAllText(Path.Combine(g.SaveDir, "TaskData"), "not json at all \u0001");
        });

        Assert.Equal(0, game.Access.mTaskData.AchCombinePetNums.Value);
        Assert.Equal("not json at all \u0001", File.ReadAllText(Path.Combine(game.SaveDir, "TaskData.bad")));
        // The bad copy was made during loading; these frames let the fresh record be saved under
        // the normal name.
        game.Host.Step(2);
        Assert.Contains("mTaskRewardState", game.SavedJson("TaskData"));
    }

    [Fact]
    public void An_empty_record_file_is_logged_and_kept_as_bad_instead_of_loading_as_a_first_run()
    {
        var game = StartWith(g =>
        {
            g.WriteSaved("PlayerData", "{\"_inited\":true,\"_coin\":777777}");
            // Cuts the complete record to zero bytes. The file still exists, which is what
            // separates this case from a first run.
            File.WriteAllBytes(Path.Combine(g.SaveDir, "PlayerData"), []);
        });

        Assert.Contains(game.Lines, l => l.Level == Engine.LogLevel.Warning && l.Text.Contains("PlayerData is empty"));
        Assert.Empty(File.ReadAllBytes(Path.Combine(game.SaveDir, "PlayerData.bad")));
        // One empty record is only logged; the player gets no notice for it.
        Assert.Null(game.Access.StorageNotice);
    }

    /// <summary>
    /// A damaged key: the player is told once, every record it protected is kept byte for byte, and this run's
    /// play is saved under a new key (the old files are never written over).
    /// </summary>
    [Fact]
    public void A_damaged_save_key_keeps_the_old_saves_tells_the_player_once_and_saves_this_run()
    {
        var stored = new Dictionary<string, byte[]>();
        var game = StartWith(g =>
        {
            g.WriteSaved("PlayerData", "{\"_inited\":true,\"_coin\":777777}");
            g.WriteSaved("LevelData", "{\"mLv\":12}");
            // The bytes are taken before the key file is overwritten, and both records are written
            // before that too, so they stay protected by the old key and can be compared with
            // their .bad copies.
            foreach (var name in new[] { "PlayerData", "LevelData" }) stored[name] = File.ReadAllBytes(Path.Combine(g.SaveDir, name));
            File.WriteAllBytes(DataKeyFile.DefaultPath, new byte[16]);
            // As on the next launch: the key is read from its file again.
            typeof(DataKeyFile).GetMethod("ClearCache", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.Invoke(null, null);
        });

        // Taking the notice also clears it, so the second call returns null.
        Assert.Equal(LocalAccess.DamagedSaveNotice, game.Access.TakeStorageNotice());
        Assert.Null(game.Access.TakeStorageNotice());
        // Two records depend on the key, yet the damage is logged once.
        Assert.Single(game.Errors, e => e.Contains("is damaged"));
        foreach (var (name, bytes) in stored) Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(game.SaveDir, name + ".bad")));
        Assert.Equal(new byte[16], File.ReadAllBytes(DataKeyFile.DefaultPath + ".bad"));

        // The stored level was 12; 0 shows that the record started from its defaults.
        Assert.Equal(0, game.Access.mLevelData.Level.Value);
        game.Access.mLevelData.Level.Value = 3;
        game.Host.Step(2);
        Assert.Contains("\"mLv\":3", game.SavedJson("LevelData"));
        // Without a usable new key the save would have failed, so the absence of save errors
        // matters as much as the written level.
        Assert.DoesNotContain(game.Errors, e => e.StartsWith("Save of", StringComparison.Ordinal));
    }

    [Fact]
    public void A_record_that_cannot_be_read_does_not_stop_the_others_and_is_never_overwritten()
    {
        // A folder under the record's name makes reading it as a file fail, whatever the
        // platform's file permissions are.
        var game = StartWith(g => Directory.CreateDirectory(Path.Combine(g.SaveDir, "PlayerData")));

        // The failed record is still present with its defaults, so the count stays at ten and the
        // coin reads 20000.
        Assert.Equal(10, game.Access.mDatas.Count);
        Assert.Equal(20, game.Access.EnergyData.EnergyCount.Value);
        Assert.Equal(20000.0, game.Access.PlayerData.Coin.Value);
        Assert.Contains(game.Errors, e => e.StartsWith("Load PlayerData failed", StringComparison.Ordinal));
        // Marks the failed record as changed, so the next frames would save it if that were
        // allowed. The folder must still be there afterwards, while EnergyData is written
        // normally.
        game.Access.PlayerData.Cash.Value = 3;
        game.Host.Step(2);
        Assert.True(Directory.Exists(Path.Combine(game.SaveDir, "PlayerData")));
        Assert.True(File.Exists(Path.Combine(game.SaveDir, "EnergyData")));
    }

    [Fact]
    public void A_failed_write_keeps_the_change_and_writes_it_once_the_disk_works_again()
    {
        _game = new GameHost();
        var a = _game.Access;
        // Lets the first saves finish, so that only the two changes below are pending when the
        // disk fails.
        _game.Host.Step(2);
        // Saves go through a .tmp file; a folder of that name makes the write of LevelData fail
        // and leaves EnergyData alone.
        var blocker = Path.Combine(_game.SaveDir, "LevelData.tmp");
        Directory.CreateDirectory(blocker);

        a.mLevelData.Level.Value = 9;
        a.EnergyData.EnergyCount.Value = 4;
        _game.Host.Step(3);

        Assert.True(a.mLevelData.IsChanged);
        // Three frames pass with the write still blocked, but the failure is logged once.
        // IsChanged stays true, which is what makes the later retry happen.
        Assert.Single(_game.Errors, e => e.StartsWith("Save of LevelData failed", StringComparison.Ordinal));
        Assert.False(a.EnergyData.IsChanged);

        Directory.Delete(blocker);
        // One frame is enough, because the change is still marked and the save timer is already
        // running.
        _game.Host.Step();
        Assert.False(a.mLevelData.IsChanged);
        Assert.Contains("\"mLv\":9", _game.SavedJson("LevelData"));
    }
}
