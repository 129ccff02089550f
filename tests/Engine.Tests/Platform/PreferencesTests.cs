/*
 * Covers the Preferences store: typed values, the way its file is written, and what happens when
 * loading or saving fails. Since an instance keeps its values in memory, tests check the disk by
 * opening a new instance on the same path. The last test uses the store as a runtime service,
 * where the end of a frame does the saving instead of a call to Save.
 */
using System.Runtime.Versioning;
using Engine.Testing;
using Engine.Tests.Assets;

namespace Engine.Tests.Platform;

public class PreferencesTests
{
    private const UnixFileMode UserOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    [Fact]
    public void Saved_values_are_read_back_by_a_new_instance_with_their_types()
    {
        using var dir = new TempDataDir();
        var prefs = new Preferences(dir.File("prefs.json"));
        prefs.SetInt("audio_is_mute", 1);
        prefs.SetFloat("audio_main_volume", 0.75f);
        prefs.SetString("token", "abc \"quoted\" 中文");
        // A key holds one value of one type. The int set next replaces this text, so GetString
        // falls back to its default further down.
        prefs.SetString("changes_type", "text");
        prefs.SetInt("changes_type", 5);
        prefs.SetInt("gone", 3);
        prefs.DeleteKey("gone");
        Assert.True(prefs.Save());

        var again = new Preferences(dir.File("prefs.json"));
        Assert.Equal(1, again.GetInt("audio_is_mute"));
        Assert.Equal(0.75f, again.GetFloat("audio_main_volume"));
        Assert.Equal("abc \"quoted\" 中文", again.GetString("token"));
        Assert.Equal(5, again.GetInt("changes_type"));
        Assert.Equal("fallback", again.GetString("changes_type", "fallback"));
        // The key holds the int 1, which is not converted: asking for a float gives the default 0.
        Assert.Equal(0f, again.GetFloat("audio_is_mute"));
        Assert.False(again.HasKey("gone"));
        Assert.Equal(-1, again.GetInt("gone", -1));
    }

    [Fact]
    [UnsupportedOSPlatform("windows")]
    public void The_file_is_replaced_whole_and_readable_by_the_user_only()
    {
        using var dir = new TempDataDir();
        var path = dir.File("prefs.json");
        var prefs = new Preferences(path);
        prefs.SetString("token", "first");
        prefs.Save();
        // A temp file left behind by a crashed run, readable by everyone.
        File.WriteAllText(path + ".tmp", "stale");
        // Were this leftover reused with its mode, the rename would leave the preferences readable
        // by every user.
        File.SetUnixFileMode(path + ".tmp", UserOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        // Opened before the second save, this handle stays on the file that is being replaced.
        // Sharing Delete allows that replacement while it is open.
        using var before = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        prefs.SetString("token", "second");
        prefs.Save();

        // The old file stays whole under its open handle: the new content arrived by rename, not by rewriting in place.
        Assert.Contains("first", new StreamReader(before).ReadToEnd());
        Assert.Equal("second", new Preferences(path).GetString("token"));
        Assert.Equal(UserOnly, File.GetUnixFileMode(path));
        Assert.False(File.Exists(path + ".tmp"));
    }

    /// <summary>
    /// Three kinds of damage: text that isn't JSON, JSON whose root is not an object, and a
    /// well-formed file with text where an int belongs.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"ints\": {\"a\": \"text\"}}")]
    public void A_corrupt_file_is_logged_kept_as_bad_and_the_store_starts_empty(string content)
    {
        using var dir = new TempDataDir();
        Directory.CreateDirectory(dir.Path);
        var path = dir.File("prefs.json");
        File.WriteAllText(path, content);
        using var log = new LogCapture();

        var prefs = new Preferences(path);
        Assert.False(prefs.HasKey("a"));

        Assert.Contains(log.Errors, e => e.Contains(path) && e.Contains(".bad"));
        Assert.Equal(content, File.ReadAllText(path + ".bad"));
        // The store must stay usable after the failed load: a save writes a sound file at the
        // normal path and leaves the ".bad" copy as it was.
        prefs.SetInt("a", 2);
        prefs.Save();
        Assert.Equal(2, new Preferences(path).GetInt("a"));
        Assert.Equal(content, File.ReadAllText(path + ".bad"));
    }

    [Fact]
    public void A_failed_save_is_logged_and_keeps_the_values()
    {
        using var dir = new TempDataDir();
        Directory.CreateDirectory(dir.Path);
        // A plain file stands where the preferences' parent folder would have to be, so the folder
        // can't be created and the save must fail.
        File.WriteAllText(dir.File("not-a-folder"), "");
        using var log = new LogCapture();
        var prefs = new Preferences(Path.Combine(dir.File("not-a-folder"), "prefs.json"));

        prefs.SetString("token", "kept");

        // The failure comes back as false plus a logged error, not as an exception, and the values
        // in memory survive it.
        Assert.False(prefs.Save());
        Assert.Contains(log.Errors, e => e.StartsWith("Preferences could not be saved"));
        Assert.Equal("kept", prefs.GetString("token"));
    }

    [Fact]
    public void As_a_runtime_service_changes_are_saved_at_the_end_of_the_frame_in_the_data_folder()
    {
        using var dir = new TempDataDir();
        // The variable must be set before the service works out its path, or the test would write
        // to the user's real data folder.
        using var env = new EnvironmentScope().Set(AppPaths.DataDirVariable, dir.Path);
        var host = new TestHost();
        var prefs = host.Runtime.Service<Preferences>();

        prefs.SetInt("prefs_key_pet_map_3", 1);
        // Setting a value doesn't touch the disk. The frame run by Step does, so several changes
        // in a frame can share one write.
        Assert.False(File.Exists(dir.File(Preferences.FileName)));
        host.Step();

        Assert.Equal(1, new Preferences(dir.File(Preferences.FileName)).GetInt("prefs_key_pet_map_3"));
    }
}
