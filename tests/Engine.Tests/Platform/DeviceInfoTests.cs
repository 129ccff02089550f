/*
 * Checks where DeviceInfo gets its device id and how the id outlasts damage. The id is read from a
 * file in the data folder, recovered from the preferences if that file is damaged or missing,
 * derived from the machine id and profile if no copy is legible, and made new if there is no
 * machine id either. Each test works in its own TempDataDir and passes a function in place of the
 * real machine id where the result depends on it. Creating a second DeviceInfo on the same folder
 * stands for a restart of the app.
 */
using System.Runtime.Versioning;
using Engine.Tests.Assets;
using Engine.Testing;

namespace Engine.Tests.Platform;

public class DeviceInfoTests
{
    /// <summary>
    /// The same 16 bytes are spelled out as text in the rows of Only_a_set_machine_id_counts, so
    /// the two must change together.
    /// </summary>
    private static readonly byte[] ThisMachine = Convert.FromHexString("5f0c3e1a9b7d4c2e8a6f1b3d5c7e9a0b");
    private static readonly byte[] OtherMachine = Convert.FromHexString("0a1b2c3d4e5f60718293a4b5c6d7e8f9");

    [Fact]
    [UnsupportedOSPlatform("windows")]
    public void The_device_id_is_made_once_per_install_and_kept_user_only()
    {
        using var dir = new TempDataDir();

        var id = new DeviceInfo(dir.Path, machineId: () => ThisMachine).DeviceId;

        Assert.Matches("^[0-9a-f]{32}$", id);
        // Another machine id is supplied this time, so an equal id proves that it was read from
        // the file and not derived again.
        Assert.Equal(id, new DeviceInfo(dir.Path, machineId: () => OtherMachine).DeviceId);
        // The file mode must be exactly read and write for the user. GetUnixFileMode is not
        // supported on Windows, hence the platform attribute.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(dir.File(DeviceInfo.FileName)));
    }

    /// <summary>
    /// Two data folders, each with its machine id and profile: folders of one machine and profile share the id, as
    /// apps of one phone do; another profile or machine gives another id, and so does a machine without an id.
    /// </summary>
    [Theory]
    [InlineData("one machine, one profile", "this", "", "this", "", true)]
    [InlineData("one machine, a second profile", "this", "", "this", "second", false)]
    [InlineData("one machine, two named profiles", "this", "a", "this", "b", false)]
    [InlineData("two machines", "this", "", "other", "", false)]
    [InlineData("no machine id", null, "", null, "", false)]
    public void Data_folders_of_one_machine_and_profile_share_the_id(string _, string? machineA, string profileA, string? machineB, string profileB, bool same)
    {
        // Two separate folders mean that no id file can carry over from one to the other; equal
        // ids can only come from the derivation.
        using var a = new TempDataDir();
        using var b = new TempDataDir();
        // The null name falls to the last arm, giving a function that returns null, as on a
        // machine without an id.
        static Func<byte[]?> Machine(string? name) => () => name switch { "this" => ThisMachine, "other" => OtherMachine, _ => null };

        var idA = new DeviceInfo(a.Path, machineId: Machine(machineA)) { Profile = profileA }.DeviceId;
        var idB = new DeviceInfo(b.Path, machineId: Machine(machineB)) { Profile = profileB }.DeviceId;

        Assert.Matches("^[0-9a-f]{32}$", idA);
        Assert.Matches("^[0-9a-f]{32}$", idB);
        Assert.Equal(same, idA == idB);
    }

    [Fact]
    public void The_id_reveals_neither_the_machine_id_nor_the_profile()
    {
        var id = MachineId.DeriveDeviceId(ThisMachine, "second");

        // The first eight hex digits of the machine id stand for the whole: the derived id must
        // not contain them.
        Assert.DoesNotContain(Convert.ToHexStringLower(ThisMachine)[..8], id, StringComparison.Ordinal);
        Assert.NotEqual(id, MachineId.DeriveDeviceId(ThisMachine, ""));
        // A copy of the array gives the same id, so the derivation depends on the bytes and not on
        // the array object.
        Assert.Equal(id, MachineId.DeriveDeviceId(ThisMachine.ToArray(), "second"));
    }

    /// <summary>
    /// The id counts with a trailing line break, and with dashes and capitals, and both forms parse
    /// to the same bytes. A word or only 16 digits gives null.
    /// </summary>
    [Theory]
    [InlineData("5f0c3e1a9b7d4c2e8a6f1b3d5c7e9a0b\n", true)]
    [InlineData("5F0C3E1A-9B7D-4C2E-8A6F-1B3D5C7E9A0B", true)]
    [InlineData("uninitialized\n", false)]
    [InlineData("00000000000000000000000000000000", false)]
    [InlineData("5f0c3e1a9b7d4c2e", false)]
    [InlineData("", false)]
    public void Only_a_set_machine_id_counts(string text, bool valid)
    {
        var parsed = MachineId.Parse(text);
        Assert.Equal(valid, parsed != null);
        if (valid) Assert.Equal(ThisMachine, parsed);
    }

    /// <summary>
    /// The value comes back as it is listed, with dashes and capitals, a form that MachineId.Parse
    /// accepts. A listing without the UUID entry gives null, even if it has a serial number.
    /// </summary>
    [Theory]
    [InlineData("+-o Mac  <class IOPlatformExpertDevice>\n    \"IOPlatformSerialNumber\" = \"C02XYZ\"\n    \"IOPlatformUUID\" = \"5F0C3E1A-9B7D-4C2E-8A6F-1B3D5C7E9A0B\"\n", "5F0C3E1A-9B7D-4C2E-8A6F-1B3D5C7E9A0B")]
    [InlineData("    \"IOPlatformSerialNumber\" = \"C02XYZ\"\n", null)]
    [InlineData("", null)]
    public void The_platform_uuid_is_read_from_the_registry_listing(string listing, string? uuid) =>
        Assert.Equal(uuid, MachineId.PlatformUuid(listing));

    /// <summary>Every file of the install lost: the id comes back from the machine, and only without one is it new.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_every_file_lost_the_id_is_derived_again(bool machineHasId)
    {
        using var dir = new TempDataDir();
        Func<byte[]?> machine = () => machineHasId ? ThisMachine : null;
        var first = new DeviceInfo(dir.Path, new Preferences(dir.File(Preferences.FileName)), machine).DeviceId;
        // This removes both the id file and the preferences, so nothing on disk can supply the
        // first id.
        Directory.Delete(dir.Path, recursive: true);

        var again = new DeviceInfo(dir.Path, new Preferences(dir.File(Preferences.FileName)), machine).DeviceId;

        // With a machine id the same id is derived again; without one the two ids are made
        // independently and must differ.
        Assert.Equal(machineHasId, first == again);
    }

    [Fact]
    public void A_damaged_id_file_is_replaced_by_a_new_id_and_logged()
    {
        using var dir = new TempDataDir();
        Directory.CreateDirectory(dir.Path);
        File.WriteAllText(dir.File(DeviceInfo.FileName), "not-an-id");
        // The capture must start before the id is read, as the warning is logged while the damaged
        // file is handled.
        using var log = new LogCapture();

        var id = new DeviceInfo(dir.Path).DeviceId;

        Assert.Matches("^[0-9a-f]{32}$", id);
        // A second reader gets the same id, so the replacement was written to the file.
        Assert.Equal(id, new DeviceInfo(dir.Path).DeviceId);
        Assert.Contains(log.Warnings, w => w.Contains("no valid id"));
    }

    /// <summary>
    /// It has the 32 lowercase hex digits of a valid id, so a damaged copy that still holds all of
    /// it can be recognised.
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
        // Sound preferences are saved first, so that the damaged variants are cut from text in the
        // real saved format.
        var sound = new Preferences(prefsPath);
        sound.SetString("token", "session-token");
        sound.SetString(DeviceInfo.PreferenceKey, Id);
        sound.Save();
        var soundText = File.ReadAllText(prefsPath);
        // Cuts one character after the id: if the id starts at index 20, the first 53 characters
        // stay. The JSON is broken, but the id in it is whole.
        var cut = soundText[..(soundText.IndexOf(Id, StringComparison.Ordinal) + Id.Length + 1)];
        // Any value other than the two keywords is written as the file's text itself.
        File.WriteAllText(prefsPath, prefsFile switch { "sound" => soundText, "cut" => cut, _ => prefsFile });
        if (idFile != null) File.WriteAllText(dir.File(DeviceInfo.FileName), idFile);
        using var log = new LogCapture();

        // The preferences are opened only now, so they load the damaged file and not the sound
        // values set above.
        var prefs = new Preferences(prefsPath);
        var id = new DeviceInfo(dir.Path, prefs).DeviceId;

        Assert.Equal(Id, id);
        Assert.Equal(Id, File.ReadAllText(dir.File(DeviceInfo.FileName)));
        // A new Preferences object reads from disk, so this shows that the id was saved and not
        // just held in memory.
        Assert.Equal(Id, new Preferences(prefsPath).GetString(DeviceInfo.PreferenceKey));
        // With no id file there was nothing to set aside, so the check is left out for that row.
        if (idFile != null) Assert.Equal(idFile, File.ReadAllText(dir.File(DeviceInfo.FileName + ".bad")));
        Assert.Contains(log.Warnings, w => w.StartsWith("Device id recovered from", StringComparison.Ordinal));
    }

    [Fact]
    public void With_no_legible_copy_a_new_id_is_made_and_said_so()
    {
        using var dir = new TempDataDir();
        Directory.CreateDirectory(dir.Path);
        File.WriteAllText(dir.File(DeviceInfo.FileName), "garbage");
        // The preferences break off after five digits of the id, and such a fragment must not be
        // taken for an id.
        File.WriteAllText(dir.File(Preferences.FileName), "{\"strings\":{\"device_id\":\"01234");
        using var log = new LogCapture();

        // The machine function returns null, which rules out a derived id and leaves only a new
        // one.
        var id = new DeviceInfo(dir.Path, new Preferences(dir.File(Preferences.FileName)), () => null).DeviceId;

        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Contains(log.Warnings, w => w.Contains("new id is made"));
        Assert.Equal("garbage", File.ReadAllText(dir.File(DeviceInfo.FileName + ".bad")));
    }

    [Fact]
    public void A_temporary_file_left_by_an_interrupted_write_is_removed()
    {
        using var dir = new TempDataDir();
        var id = new DeviceInfo(dir.Path).DeviceId;
        // The leftover holds only four digits. The id must still come from the finished file, and
        // reading it must clear the leftover away.
        File.WriteAllText(dir.File(DeviceInfo.FileName + ".tmp"), "0123");

        Assert.Equal(id, new DeviceInfo(dir.Path).DeviceId);
        Assert.False(File.Exists(dir.File(DeviceInfo.FileName + ".tmp")));
    }

    [Fact]
    public void Versions_drop_build_metadata()
    {
        var info = new DeviceInfo();
        // In semantic versioning, build metadata follows a plus sign, so its absence shows that
        // the suffix was cut.
        Assert.DoesNotContain('+', info.EngineVersion);
        Assert.NotEmpty(info.AppVersion);
    }
}
