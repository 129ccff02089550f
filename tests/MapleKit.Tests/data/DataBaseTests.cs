/*
 * Checks how a record class built on DataBase is loaded with Maple.LoadData and written back with
 * Save or SaveAsync. The tests open a DataFolder first, because it redirects storage to a
 * temporary directory and installs DataBase.Settings before a record touches the disk. They then
 * compare two views of the same data: the record in memory, and the raw file read through the
 * folder and decrypted where needed. Several tests load again after saving, so the values must
 * have survived a full trip through the file.
 */
using System.Text.Json;
using Engine;
using MapleKit.Tests.Core;
using Engine.Testing;

namespace MapleKit.Tests.Data;

public sealed class DataBaseTests
{
    /// <summary>
    /// Must equal the default key of DataFolder, since the tests decrypt with it what the records
    /// were saved with. Sixteen ASCII characters give the 16 bytes of an AES-128 key.
    /// </summary>
    private const string Key = "1234567890abcdef";

    [Fact]
    public void A_missing_file_gives_the_constructed_defaults_and_is_written_with_them_at_once()
    {
        using var folder = new DataFolder();

        var record = Maple.LoadData<SampleRecord>();

        // loadCount starts at 0 and OnLoad raises it, so 1 shows that OnLoad ran once although
        // there was no file to read.
        Assert.Equal((1, "新玩家", 3, 1), (record.level, record.name, record.Secret, record.loadCount));
        Assert.Equal(folder.PathOf("SampleRecord"), Path.GetFullPath(record.FilePath));
        // Save is not called in this test, so a readable file proves that the load itself wrote
        // it. The literal Chinese text also requires JSON that keeps such characters instead of
        // escaping them.
        Assert.Contains("\"name\":\"新玩家\"", SecurityUtils.AesDecrypt(folder.Read("SampleRecord"), Key));
    }

    [Fact]
    public void A_saved_record_is_encrypted_json_of_its_fields_only()
    {
        using var folder = new DataFolder();
        var record = new SampleRecord { level = 7, name = "玩家", slots = [3, 4], loadCount = 5 };
        record.wallet.tickets = 120;
        record.SetSecret(9);

        record.Save();

        var json = SecurityUtils.AesDecrypt(folder.Read("SampleRecord"), Key);
        using var document = JsonDocument.Parse(json);
        // Both the set and the order of names are compared. _secret is private but stored because
        // of SerializeField, while loadCount (NonSerialized) and the properties Secret and
        // DoubleLevel must be absent.
        Assert.Equal(["level", "name", "slots", "wallet", "_secret"], document.RootElement.EnumerateObject().Select(p => p.Name));
        var loaded = Maple.LoadData<SampleRecord>();
        // cash was not set, so its default 0.3 has to come back as exactly the same double; there
        // is no tolerance here.
        Assert.Equal((7, "玩家", 9, 120L, 0.3), (loaded.level, loaded.name, loaded.Secret, loaded.wallet.tickets, loaded.wallet.cash));
        Assert.Equal([3, 4], loaded.slots);
        Assert.False(File.Exists(folder.PathOf("SampleRecord.tmp")));
    }

    [Fact]
    public void Without_encryption_the_file_is_plain_utf8_json_without_a_byte_order_mark()
    {
        using var folder = new DataFolder(encrypted: false);

        new SampleRecord { level = 2 }.Save();

        // Raw bytes are needed here: File.ReadAllText strips a byte order mark, so only the first
        // byte shows that the file starts with the brace and not 0xEF.
        var bytes = File.ReadAllBytes(folder.PathOf("SampleRecord"));
        Assert.Equal((byte)'{', bytes[0]);
        Assert.Contains("\"name\":\"新玩家\"", folder.Read("SampleRecord"));
    }

    [Fact]
    public void A_plain_file_loads_while_encryption_is_on_and_is_written_back_encrypted()
    {
        using var folder = new DataFolder();
        using var log = new LogCapture();
        folder.Write("SampleRecord", "{\"level\":4}");

        var record = Maple.LoadData<SampleRecord>();
        record.Save();

        Assert.Equal(4, record.level);
        Assert.StartsWith("解密失败，使用存档源文件:", Assert.Single(log.At(LogLevel.Info), l => l.Contains("解密")));
        // The file began as plain text, so getting a brace out of AesDecrypt means that Save
        // replaced it with encrypted content.
        Assert.Equal("{", SecurityUtils.AesDecrypt(folder.Read("SampleRecord"), Key)[..1]);
    }

    /// <summary>
    /// The first row lacks name and carries an unknown field, the second lacks level, and the third
    /// lacks both; whatever is missing must show the initial value from SampleRecord.
    /// </summary>
    [Theory]
    [InlineData("{\"level\":5,\"removedField\":true}", 5, "新玩家")]
    [InlineData("{\"name\":\"老玩家\"}", 1, "老玩家")]
    [InlineData("{}", 1, "新玩家")]
    public void Fields_absent_from_the_file_keep_their_defaults_and_unknown_ones_are_ignored(string json, int level, string name)
    {
        using var folder = new DataFolder(encrypted: false);
        folder.Write("SampleRecord", json);

        var record = Maple.LoadData<SampleRecord>();

        Assert.Equal((level, name), (record.level, record.name));
    }

    /// <summary>
    /// The rows fail in different ways: text that is no JSON, a field of the wrong type, and an
    /// array where an object is expected. In the second row a valid name precedes the bad level, so
    /// finding the default name later proves that half-read values are not kept.
    /// </summary>
    [Theory]
    [InlineData("garbage \u0001 not json")]
    [InlineData("{\"name\":\"changed\",\"level\":\"not a number\"}")]
    [InlineData("[1,2,3]")]
    public void An_unreadable_file_starts_from_defaults_and_is_kept_beside_the_new_save(string content)
    {
        using var folder = new DataFolder();
        using var log = new LogCapture();
        folder.Write("SampleRecord", content);

        var record = Maple.LoadData<SampleRecord>();
        record.level = 2;
        record.Save();

        Assert.Equal(("新玩家", 1), (record.name, record.loadCount));
        Assert.Contains(log.At(LogLevel.Info), l => l.StartsWith("解密失败，使用存档源文件:", StringComparison.Ordinal));
        Assert.Contains(log.At(LogLevel.Warning), l => l.StartsWith("直接解析失败，清档:", StringComparison.Ordinal));
        // The unreadable content must survive unchanged under the .bad name, even though a new
        // save now occupies the normal path.
        Assert.Equal(content, folder.Read("SampleRecord.bad"));
        Assert.Equal(2, Maple.LoadData<SampleRecord>().level);
    }

    [Fact]
    public async Task A_failure_while_building_the_save_text_leaves_the_stored_file_untouched()
    {
        using var folder = new DataFolder();
        new SampleRecord { level = 3 }.Save();
        var stored = folder.Read("SampleRecord");

        // Nine characters are no valid AES key length, so encryption throws while the text is
        // being built. This relies on a new DataSettings having encryption on without being told.
        DataBase.Settings = new DataSettings { aesCryptKey = "too short" };
        Assert.ThrowsAny<Exception>(() => new SampleRecord { level = 4 }.Save());
        await Assert.ThrowsAnyAsync<Exception>(() => new SampleRecord { level = 4 }.SaveAsync());

        // Compares the raw stored text, so a truncated or partly rewritten file would fail as well
        // as one holding level 4.
        Assert.Equal(stored, folder.Read("SampleRecord"));
    }

    [Fact]
    public async Task An_asynchronous_save_writes_the_same_file()
    {
        using var folder = new DataFolder();

        await new SampleRecord { level = 8 }.SaveAsync();

        Assert.Equal(8, Maple.LoadData<SampleRecord>().level);
        Assert.False(File.Exists(folder.PathOf("SampleRecord.tmp")));
    }

    [Fact]
    public void Without_a_configured_key_each_install_makes_and_keeps_its_own()
    {
        using var folder = new DataFolder(key: "");

        new SampleRecord { level = 6 }.Save();
        // Drops the key held in memory, so the load has to take it from save.key. Without this
        // step the test would pass even if the key were never stored.
        DataKeyFile.ClearCache();
        var loaded = Maple.LoadData<SampleRecord>();

        var keyPath = Path.Combine(folder.Root, "save.key");
        var key = File.ReadAllText(keyPath);
        Assert.Equal(6, loaded.level);
        Assert.Equal(16, key.Length);
        Assert.Contains("\"level\":6", SecurityUtils.AesDecrypt(folder.Read("SampleRecord"), key));
        // Unix file modes are not supported on Windows. Elsewhere the key file must be readable
        // and writable by its owner alone.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyPath));
    }
}
