/*
 * Covers data files that are empty, damaged, half written or unreadable, and the access rights of
 * files and folders. Each test works in its own DataFolder, plants a file in a chosen state, then
 * goes through Maple.LoadData or Save and inspects what is on disk. Damaged content is moved to a
 * ".bad" copy and replaced by a fresh record, whereas a key that cannot be read stops loading and
 * saving with an exception and changes nothing.
 */
using Engine;
using Engine.Testing;

namespace MapleKit.Tests.Data;

/// <summary>Damaged, empty and half-written data files: each is kept, logged, and never written over.</summary>
public sealed class DamagedDataTests
{
    private const string Key = "1234567890abcdef";
    private const UnixFileMode UserOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    /// <summary>
    /// A folder also needs the execute bit, without which its files cannot be reached.
    /// </summary>
    private const UnixFileMode UserOnlyFolder = UserOnlyFile | UnixFileMode.UserExecute;

    [Fact]
    public void An_empty_file_is_logged_kept_as_bad_and_never_loads_silently_as_a_first_run()
    {
        using var folder = new DataFolder();
        using var log = new LogCapture();
        folder.Write("SampleRecord", "");

        var record = Maple.LoadData<SampleRecord>();

        // Level 1 is the default of a new record, and the load itself brings loadCount to 1.
        Assert.Equal((1, 1), (record.level, record.loadCount));
        Assert.Contains(log.Warnings, w => w.Contains("is empty") && w.Contains("SampleRecord.bad"));
        Assert.Equal("", folder.Read("SampleRecord.bad"));
        Assert.False(File.Exists(folder.PathOf("SampleRecord")), "the empty file must not stay to be loaded again");
    }

    [Fact]
    public void A_second_damaged_copy_never_writes_over_the_first()
    {
        using var folder = new DataFolder();
        using var log = new LogCapture();
        // The middle entry is empty, so an empty file is shown to take a numbered name in the same
        // way.
        var damage = new[] { "first damage", "", "third damage" };

        foreach (var content in damage)
        {
            folder.Write("SampleRecord", content);
            Maple.LoadData<SampleRecord>();
        }

        // The first copy is plain ".bad"; later ones count from 2, so the three contents survive
        // in the order they were written.
        Assert.Equal(damage, new[] { "SampleRecord.bad", "SampleRecord.2.bad", "SampleRecord.3.bad" }.Select(folder.Read));
    }

    [Fact]
    public void A_save_cut_short_by_a_crash_leaves_the_record_whole_and_its_temporary_file_is_removed_on_load()
    {
        using var folder = new DataFolder();
        new SampleRecord { level = 5 }.Save();
        // Stands for a save that stopped before its temporary file replaced the record.
        folder.Write("SampleRecord.tmp", "half a wri");

        var record = Maple.LoadData<SampleRecord>();

        Assert.Equal(5, record.level);
        Assert.False(File.Exists(folder.PathOf("SampleRecord.tmp")));
        // A leftover temporary file is deleted, not treated as damage, so no copy is kept.
        Assert.Empty(Directory.GetFiles(Path.Combine(folder.Root, "GameSaveData"), "*.bad"));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void Records_and_their_folders_are_user_only_even_over_files_and_folders_of_older_builds()
    {
        using var folder = new DataFolder();
        var nested = Path.Combine(folder.Root, "a", "b");
        Environment.SetEnvironmentVariable("TARN_DATA_DIR", nested);
        var saves = Path.Combine(nested, "GameSaveData");
        Directory.CreateDirectory(saves);
        // Opens the folder to group and others (755 in octal), so the save has to narrow it to
        // 700.
        File.SetUnixFileMode(saves, UserOnlyFolder | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        File.WriteAllText(Path.Combine(saves, "SampleRecord.tmp"), "left by an older build");
        // Writing into an existing file keeps its mode, so a save that merely reused this one
        // would leave the record readable by others.
        File.SetUnixFileMode(Path.Combine(saves, "SampleRecord.tmp"), UserOnlyFile | UnixFileMode.OtherRead);

        new SampleRecord { level = 2 }.Save();

        Assert.Equal(UserOnlyFile, File.GetUnixFileMode(Path.Combine(saves, "SampleRecord")));
        Assert.Equal(UserOnlyFolder, File.GetUnixFileMode(saves));

        // Neither level exists yet, so a plain load has to create them and write the record; the
        // loop checks each created level, not just the innermost.
        var fresh = Path.Combine(folder.Root, "x", "y");
        Environment.SetEnvironmentVariable("TARN_DATA_DIR", fresh);
        Maple.LoadData<SampleRecord>();
        foreach (var created in new[] { Path.Combine(folder.Root, "x"), fresh, Path.Combine(fresh, "GameSaveData") })
            Assert.Equal(UserOnlyFolder, File.GetUnixFileMode(created));
        Assert.Equal(UserOnlyFile, File.GetUnixFileMode(Path.Combine(fresh, "GameSaveData", "SampleRecord")));
    }

    /// <summary>
    /// Five bytes, or none, fall short of the 16 characters of a new key. The third entry has 16
    /// bytes but only 15 characters, because the accented letter takes two bytes in UTF-8: 8 + 2 +
    /// 6.
    /// </summary>
    public static TheoryData<byte[]> DamagedKeys => new()
    {
        { "short"u8.ToArray() },
        { new byte[16] },
        { "12345678\u00e9bcdef0"u8.ToArray() },
        { [] },
    };

    /// <summary>
    /// The key and the records it protects are moved aside byte for byte, the player is told once, and this run's
    /// play is saved with a new key; loading the rest of the records reports nothing more.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedKeys))]
    public void A_damaged_key_keeps_itself_and_its_records_untouched_and_starts_fresh_saves(byte[] damagedKey)
    {
        using var folder = new DataFolder(key: "");
        new SampleRecord { level = 9 }.Save();
        new OtherRecord { coins = 777777 }.Save();
        var keyPath = Path.Combine(folder.Root, "save.key");
        File.WriteAllBytes(keyPath, damagedKey);
        var stored = new[] { "SampleRecord", "OtherRecord" }.Select(n => File.ReadAllBytes(folder.PathOf(n))).ToList();
        // The key is cached in memory; without this the loads would go on using the good key and
        // never see the damaged file.
        DataKeyFile.ClearCache();
        using var log = new LogCapture();

        // This first load finds the damage and sets aside the key and both records, so the second
        // load starts from defaults with 0 coins.
        var sample = Maple.LoadData<SampleRecord>();
        var other = Maple.LoadData<OtherRecord>();
        sample.level = 3;
        sample.Save();

        // Level 3 survives a reload, so the save made after the damage can be read with the new
        // key.
        Assert.Equal((0L, 3), (other.coins, Maple.LoadData<SampleRecord>().level));
        Assert.Equal(damagedKey, File.ReadAllBytes(keyPath + ".bad"));
        // Compared as raw bytes: the records stay encrypted with the lost key and must not be
        // rewritten on the way.
        Assert.Equal(stored[0], File.ReadAllBytes(folder.PathOf("SampleRecord.bad")));
        Assert.Equal(stored[1], File.ReadAllBytes(folder.PathOf("OtherRecord.bad")));
        Assert.Equal(keyPath + ".bad", DataKeyFile.ReplacedKeyCopy(keyPath));
        var newKey = File.ReadAllText(keyPath);
        Assert.Equal(16, newKey.Length);
        Assert.Contains("\"level\":3", SecurityUtils.AesDecrypt(folder.Read("SampleRecord"), newKey));
        // One error covers both records, and no parse warning follows, because the second load no
        // longer meets unreadable data.
        Assert.Single(log.Errors, e => e.Contains("is damaged") && e.Contains("2 records"));
        Assert.DoesNotContain(log.Warnings, w => w.StartsWith("直接解析失败", StringComparison.Ordinal));
    }

    [Fact]
    public void A_key_that_cannot_be_read_is_not_damage_and_replaces_nothing()
    {
        using var folder = new DataFolder(key: "");
        new SampleRecord { level = 4 }.Save();
        var stored = folder.Read("SampleRecord");
        var keyPath = Path.Combine(folder.Root, "save.key");
        File.Delete(keyPath);
        // A folder in place of the key file makes reading fail while saying nothing about the
        // key's content.
        Directory.CreateDirectory(keyPath);
        DataKeyFile.ClearCache();

        Assert.ThrowsAny<IOException>(() => Maple.LoadData<SampleRecord>());
        // Saving has to fail too, since going on would need a new key that cannot open the
        // existing record.
        Assert.ThrowsAny<IOException>(() => new SampleRecord { level = 5 }.Save());

        Assert.Equal(stored, folder.Read("SampleRecord"));
        // The failed save must leave no temporary file behind.
        Assert.Empty(Directory.GetFiles(folder.Root, "*.tmp", SearchOption.AllDirectories));
        Assert.Null(DataKeyFile.ReplacedKeyCopy(keyPath));
    }

    /// <summary>
    /// A second record type, so that one damaged key affects more than one file.
    /// </summary>
    private sealed class OtherRecord : DataBase
    {
        public long coins;
    }
}
