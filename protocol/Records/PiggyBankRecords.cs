using Tarn.Server;

namespace GameRedPack;

// The red packet manager's own names for the progress claim and the piggy-bank draw.

public sealed class AddRedPacketProgressRequest
{
    public float add_progress;
    public int add_tickets;
}

public sealed class AddRedPacketProgressResponse
{
    public int red_packet_tickets;
    public float current_progress;
    public int sku_id;
    public int can_get_tickets;
}

public sealed class SaveMoneyBox
{
    public int red_packet_tickets;
    public int reward_tickets;
    public PiggyBankInfo piggy_bank_info = new();
}
