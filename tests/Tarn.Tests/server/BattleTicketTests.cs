/*
 * Checks that tickets earned in battle are neither lost nor counted twice on their way to the
 * server. They stay pending on the client until ReportEarnedTickets succeeds, and the shown count
 * has to stay right through a restart, a new login and a failed report.
 */
using Tarn.Server;

namespace Tarn.Tests.Server;

/// <summary>Tickets earned in battle reach the server and survive its totals.</summary>
public sealed class BattleTicketTests
{
    [Fact]
    public async Task Earned_tickets_stay_pending_across_a_restart_until_the_server_confirms_them()
    {
        await using var server = await LoopbackServer.StartAsync();
        string dataDir;
        using (var first = server.NewClient())
        {
            first.Run(ServerManager.Initialize);
            Assert.True(first.Run(ServerManager.LoginAsync));
            first.Game.Host.Loop.RunOnLoop(() => first.Player.AddEarnedTickets(15));
            // Preferences are written as frames run, so without this flush the second client could
            // start without the 15 tickets.
            first.Flush();
            dataDir = first.Game.DataDir;
        }

        using var second = server.NewClient(dataDir);
        Assert.Equal((15, 15), (second.Player.PendingTickets, second.Player.RedpackTicketCount.Value));
        second.Run(ServerManager.Initialize);
        Assert.True(second.Run(ServerManager.LoginAsync));
        // Login brings in the server's total, which does not have these tickets yet; the pending
        // 15 must still be shown.
        Assert.Equal(15, second.Player.RedpackTicketCount.Value);

        Assert.True(second.Run(ServerManager.ReportEarnedTickets));
        // The 15 move from pending to the server's total, so the shown count does not change.
        Assert.Equal((0, 15), (second.Player.PendingTickets, second.Player.RedpackTicketCount.Value));
        Assert.Equal(15, second.Player.RedPacketInfo.red_packet_tickets);

        second.Run(ServerManager.LoginAsync);
        // A further login must not add the reported tickets again.
        Assert.Equal(15, second.Player.RedpackTicketCount.Value);
    }

    [Fact]
    public async Task A_failed_report_keeps_the_tickets_pending()
    {
        await using var server = await LoopbackServer.StartAsync();
        using var client = server.NewClient();
        client.Run(ServerManager.Initialize);
        Assert.True(client.Run(ServerManager.LoginAsync));
        client.Game.Host.Loop.RunOnLoop(() => client.Player.AddEarnedTickets(5));
        // The server is stopped only after the login, so it is the report that fails.
        await server.Server.StopAsync();

        Assert.False(client.Run(ServerManager.ReportEarnedTickets));

        Assert.Equal((5, 5), (client.Player.PendingTickets, client.Player.RedpackTicketCount.Value));
    }
}
