/*
 * Carries the data of the red packet list, withdrawal and progress calls. A withdrawal answers
 * with the same two lists as the list call, through inheritance, so one routine can read both
 * replies.
 */
namespace Tarn.Server;

public class RedpackListResponse
{
    public List<ProgressRedpackInfo> common_list = new();
    public List<TicketRedpackInfo> tickets_list = new();
}

public sealed class ProgressRedpackInfo
{
    public int sku_id;
    public int unlock_level;
    public string amount_text = "";
    public string title = "";
    public float current_progress;
    public int withdraw_count_down;
    public int status;
}

public sealed class TicketRedpackInfo
{
    public int sku_id;
    public string amount_text = "";
    public int need_tickets;
}

public sealed class RedpackWithdrawRequest
{
    public int sku_id;
}

public sealed class RedpackWithdrawResponse : RedpackListResponse
{
}

/// <summary>
/// Has the same field names, types and order as AddRedPacketProgressRequest in GameRedPack, so both
/// serialise to the same JSON. Change the two together.
/// </summary>
public sealed class RedpackAddProgressRequest
{
    public float add_progress;
    public int add_tickets;
}

public sealed class RedpackAddProgressResponse
{
    public int red_packet_tickets;
    public float current_progress;
    public int sku_id;
    public int can_get_tickets;
}
