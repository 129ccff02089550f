using Engine;
using GameRedPack;
using MapleKit;

namespace Tarn.Server;

public static partial class ServerManager
{
    public const string AddRedPacketProgressApi = "/api/red_packet/add_progress";

    /// <summary>
    /// Claims a red packet's progress and tickets. The battle tickets still pending ride along (within the server's
    /// cap per claim) and count as confirmed when the reply arrives, so the reply's total never double-counts or
    /// drops them. A claim waits for a ticket report in flight and holds further reports back until it is answered.
    /// Null when the server refuses the claim; a transport failure raises.
    /// </summary>
    public static async Task<AddRedPacketProgressResponse?> ClaimRedPacket(float progress, int tickets)
    {
        var session = ServerSession.Current;
        await Runtime.Require.Loop.WaitUntil(() => !session.ReportingTickets);
        session.ReportingTickets = true;
        try
        {
            var player = Player;
            var carried = Math.Clamp(Math.Min(player.PendingTickets, MaxReportedTickets - tickets), 0, int.MaxValue);
            var response = await PostDataAsync<AddRedPacketProgressResponse>(AddRedPacketProgressApi,
                new AddRedPacketProgressRequest { add_progress = progress, add_tickets = tickets + carried }, true);
            if (response.code != 0 || response.data is null)
            {
                MDebug.LogWarning("{0} refused the claim: code {1} {2}", AddRedPacketProgressApi, response.code, response.message);
                return null;
            }
            var data = response.data;
            player.RedPacketInfo.sku_id = data.sku_id;
            player.RedPacketInfo.current_progress = data.current_progress;
            player.RedPacketInfo.can_get_tickets = data.can_get_tickets;
            player.ApplyServerTickets(data.red_packet_tickets, carried);
            return data;
        }
        finally
        {
            session.ReportingTickets = false;
        }
    }

    /// <summary>Takes a ticket total that a reply carried (piggy-bank draw, next-day reward) as the player's.</summary>
    public static void ApplyTicketTotal(int redPacketTickets) => Player.ApplyServerTickets(redPacketTickets);
}
