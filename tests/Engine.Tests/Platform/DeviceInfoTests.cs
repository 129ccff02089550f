/*
 * Checks how DeviceInfo makes, keeps and recovers the device id, in several tests by building a
 * second instance over the same scratch folder and expecting the same id. The id lives in a file
 * of its own and, when a Preferences object is passed, also under a preference key, so either copy
 * can restore the other. Each LogCapture is opened before the id is read, so that warnings raised
 * on the way are caught.
 */
using System.Runtime.Versioning;
using Engine.Tests.Assets;
using Engine.Testing;

namespace Engine.Tests.Platform;

public class DeviceInfoTests
{
    [Fact]
    [UnsupportedOSPlatform("windows")]
    public void The_device_id_is_made_once_per_install_and_kept_user_only()
    {
        using var dir = new TempDataDir();
        using var other = new TempDataDir();

        var id = new DeviceInfo(dir.Path).DeviceId;

        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, new DeviceInfo(dir.Path).DeviceId);
        // A different folder counts as a different install, so the id can't be derived from the
        // machine alone.
        Assert.NotEqual(id, new DeviceInfo(other.Path).DeviceId);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(dir.File(DeviceInfo.FileName)));
    }

    [Fact]
    public void A_damaged_id_file_is_replaced_by_a_new_id_and_logged()
    {
        using var dir = new TempDataDir();
        // TempDataDir works out a path without creating it, so the folder must be made before a
        // file can be written there.
        Directory.CreateDirectory(dir.Path);
        File.WriteAllText(dir.File(DeviceInfo.FileName), "not-an-id");
        using var log = new LogCapture();

        var id = new DeviceInfo(dir.Path).DeviceId;

        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, new DeviceInfo(dir.Path).DeviceId);
        Assert.Contains(log.Warnings, w => w.Contains("no valid id"));
    }

    /// <summary>
    /// Has the shape a valid id needs, 32 lowercase hex digits, so it is accepted when read back.
    /// </summary>
    private const string Id = "0123456789abcdef0123456789abcdef";

    /// <summary>
    /// The id file and the preferences beside it, each damaged or missing (null): the id comes back from whatever
    /// copy is still legible, the damaged id file is kept untouched as ".bad", and both copies hold the id again.
    /// </summary>
    [Theory]
    [InlineData("legible id file, unreadable preferences", Id + "\0\0\0\u0007", "{\"strings\":{\"tok")]
    [InlineData("zeroed id file, sound preferences", "\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0", "sound")]
    [InlineData("empty id file, preferences cut short after the id", "", "cut")]
    [InlineData("half an id, preferences cut short after the id", "0123456789abcdef", "cut")]
    [InlineData("no id file, sound preferences", null, "sound")]
    public void The_id_survives_damage_to_its_file_and_to_the_preferences_beside_it(string _, string? idFile, string prefsFile)
    {
        using var dir = new TempDataDir();
        var prefsPath = dir.File(Preferences.FileName);
        Directory.CreateDirectory(dir.Path);
        // A real Preferences object writes the sound file, so the damaged variants below are cut
        // from the true format.
        var sound = new Preferences(prefsPath);
        sound.SetString("token", "session-token");
        sound.SetString(DeviceInfo.PreferenceKey, Id);
        sound.Save();
        var soundText = File.ReadAllText(prefsPath);
        // Ends one character past the id, which keeps its closing quote: the id is whole, but the
        // JSON around it is never closed and won't parse.
        var cut = soundText[..(soundText.IndexOf(Id, StringComparison.Ordinal) + Id.Length + 1)];
        File.WriteAllText(prefsPath, prefsFile switch { "sound" => soundText, "cut" => cut, _ => prefsFile });
        if (idFile != null) File.WriteAllText(dir.File(DeviceInfo.FileName), idFile);
        using var log = new LogCapture();

        // Loaded only after the damage is in place, so DeviceInfo gets preferences that have
        // already met the broken file.
        var prefs = new Preferences(prefsPath);
        var id = new DeviceInfo(dir.Path, prefs).DeviceId;

        Assert.Equal(Id, id);
        Assert.Equal(Id, File.ReadAllText(dir.File(DeviceInfo.FileName)));
        Assert.Equal(Id, new Preferences(prefsPath).GetString(DeviceInfo.PreferenceKey));
        // With no id file at the start there is nothing to set aside, hence the guard.
        if (idFile != null) Assert.Equal(idFile, File.ReadAllText(dir.File(DeviceInfo.FileName + ".bad")));
        Assert.Contains(log.Warnings, w => w.StartsWith("Device id recovered from", StringComparison.Ordinal));
    }

    [Fact]
    public void With_no_legible_copy_a_new_id_is_made_and_said_so()
    {
        using var dir = new TempDataDir();
        Directory.CreateDirectory(dir.Path);
        File.WriteAllText(dir.File(DeviceInfo.FileName), "garbage");
        // The text stops after five digits of the id, so unlike the "cut" rows above it holds no
        // complete id to recover.
        File.WriteAllText(dir.File(Preferences.FileName), "{\"strings\":{\"device_id\":\"01234");
        using var log = new LogCapture();

        var id = new DeviceInfo(dir.Path, new Preferences(dir.File(Preferences.FileName))).DeviceId;

        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Contains(log.Warnings, w => w.Contains("new id is made"));
        Assert.Equal("garbage", File.ReadAllText(dir.File(DeviceInfo.FileName + ".bad")));
    }

    [Fact]
    public void A_temporary_file_left_by_an_interrupted_write_is_removed()
    {
        using var dir = new TempDataDir();
        var id = new DeviceInfo(dir.Path).DeviceId;
        // A later instance must ignore this partial text, take the id from the real file and clear
        // the leftover away.
        File.WriteAllText(dir.File(DeviceInfo.FileName + ".tmp"), "0123");

        Assert.Equal(id, new DeviceInfo(dir.Path).DeviceId);
        Assert.False(File.Exists(dir.File(DeviceInfo.FileName + ".tmp")));
    }

    [Fact]
    public void Versions_drop_build_metadata()
    {
        var info = new DeviceInfo();
        // In semantic versioning "+" starts the build metadata, so its absence shows that the
        // suffix was cut off.
        Assert.DoesNotContain('+', info.EngineVersion);
        Assert.NotEmpty(info.AppVersion);
    }
}
