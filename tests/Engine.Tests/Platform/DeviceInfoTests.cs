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
        Assert.NotEqual(id, new DeviceInfo(other.Path).DeviceId);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(dir.File(DeviceInfo.FileName)));
    }

    [Fact]
    public void A_damaged_id_file_is_replaced_by_a_new_id_and_logged()
    {
        using var dir = new TempDataDir();
        Directory.CreateDirectory(dir.Path);
        File.WriteAllText(dir.File(DeviceInfo.FileName), "not-an-id");
        using var log = new LogCapture();

        var id = new DeviceInfo(dir.Path).DeviceId;

        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, new DeviceInfo(dir.Path).DeviceId);
        Assert.Contains(log.Warnings, w => w.Contains("no valid id"));
    }

    [Fact]
    public void Versions_drop_build_metadata()
    {
        var info = new DeviceInfo();
        Assert.DoesNotContain('+', info.EngineVersion);
        Assert.NotEmpty(info.AppVersion);
    }
}
