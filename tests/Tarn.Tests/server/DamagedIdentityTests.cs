using Engine;
using Tarn.Server;

namespace Tarn.Tests.Server;

/// <summary>A damaged device id file and damaged preferences beside it do not orphan the player's server account.</summary>
public sealed class DamagedIdentityTests
{
    [Fact]
    public async Task With_the_id_file_and_the_preferences_both_damaged_the_same_account_comes_back()
    {
        await using var server = await LoopbackServer.StartAsync();
        var (uid, dataDir) = FirstInstall(server, tickets: 40);
        var idFile = Path.Combine(dataDir, DeviceInfo.FileName);
        var prefsFile = Path.Combine(dataDir, Preferences.FileName);
        var id = File.ReadAllText(idFile);
        File.WriteAllBytes(idFile, new byte[32]);
        var prefs = File.ReadAllText(prefsFile);
        Assert.Contains("\"token\"", prefs);
        File.WriteAllText(prefsFile, prefs[..(prefs.IndexOf(id, StringComparison.Ordinal) + id.Length + 1)]);

        using var second = server.NewClient(dataDir);
        second.Run(ServerManager.Initialize);
        Assert.True(second.Run(ServerManager.LoginAsync));

        Assert.Single(second.Logged("Device id recovered from the damaged preferences file"));
        Assert.Equal(uid, second.Player.Uid.Value);
        Assert.Equal(40, second.Player.RedPacketInfo.red_packet_tickets);
        Assert.Equal(id, File.ReadAllText(idFile));
        Assert.Equal(new byte[32], File.ReadAllBytes(idFile + ".bad"));
    }

    /// <summary>
    /// Every file that could name the account lost at once — the id file, the preferences with the token and the
    /// id's second copy, and the saved records — deleted or overwritten with garbage: the id derives again from the
    /// machine, and the server hands back the same account with its tickets.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task With_every_file_of_the_install_lost_the_same_account_comes_back(bool deleted)
    {
        await using var server = await LoopbackServer.StartAsync();
        var (uid, dataDir) = FirstInstall(server, tickets: 25);
        var saveDir = Path.Combine(dataDir, "GameSaveData");
        var lost = new[] { Path.Combine(dataDir, DeviceInfo.FileName), Path.Combine(dataDir, Preferences.FileName) }
            .Concat(Directory.GetFiles(saveDir)).ToList();
        Assert.True(lost.Count > 2);
        if (deleted)
        {
            foreach (var file in lost.Take(2)) File.Delete(file);
            Directory.Delete(saveDir, recursive: true);
        }
        else
        {
            foreach (var file in lost) File.WriteAllBytes(file, [0x7b, 0x00, 0xff, 0x13]);
        }

        using var second = server.NewClient(dataDir);
        second.Run(ServerManager.Initialize);
        Assert.True(second.Run(ServerManager.LoginAsync));

        Assert.Equal(uid, second.Player.Uid.Value);
        Assert.Equal(25, second.Player.RedPacketInfo.red_packet_tickets);
    }

    /// <summary>A first install that logs in, earns <paramref name="tickets"/> and saves; its account and data folder.</summary>
    private static (int Uid, string DataDir) FirstInstall(LoopbackServer server, int tickets)
    {
        using var first = server.NewClient();
        first.Run(ServerManager.Initialize);
        Assert.True(first.Run(ServerManager.LoginAsync));
        first.Game.Host.Loop.RunOnLoop(() => first.Player.AddEarnedTickets(tickets));
        Assert.True(first.Run(ServerManager.ReportEarnedTickets));
        first.Flush();
        return (first.Player.Uid.Value, first.Game.DataDir);
    }
}
