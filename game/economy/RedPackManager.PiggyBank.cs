using Engine;
using MapleKit;
using Tarn;
using Tarn.Data;
using Tarn.Server;

namespace GameRedPack;

/// <summary>The piggy bank: a server-side box of tickets the player draws once the server marks it ripe (status 2).</summary>
public sealed partial class RedPackManager
{
    public const string PiggyBankInfoApi = "/api/piggy_bank/info";
    public const string PiggyBankDrawApi = "/api/piggy_bank/draw_reward";

    /// <summary>Counts the granted draws, so that an info answer asked for before a draw does not undo it.</summary>
    private int _piggyBankVersion;

    private static PiggyBankInfo? StoredPiggyBank => LocalAccess.Instance?.PlayerData?.PiggyBankInfo;

    /// <summary>The piggy bank is ripe: the board's piggy-bank icon shows its red point.</summary>
    public static bool HasRedPoint() => StoredPiggyBank?.status == 2;

    public bool IsBankShow() => StoredPiggyBank is { status: not 0 };

    /// <summary>The server's piggy bank, or null when the request failed.</summary>
    public async Task<PiggyBankInfo?> PiggyBankInfo()
    {
        var response = await ServerManager.PostDataAsync<PiggyBankInfo>(PiggyBankInfoApi, null, true);
        if (response.code == 0) return response.data;
        MDebug.LogWarning("{0} answered code {1}: {2}", PiggyBankInfoApi, response.code, response.message);
        return null;
    }

    /// <summary>Refreshes the stored piggy bank from the server; a failure keeps the stored one.</summary>
    public void UpdatePiggyBankInfo() => UpdatePiggyBankInfoAsync().Forget("RedPackManager.UpdatePiggyBankInfo");

    public async Task UpdatePiggyBankInfoAsync()
    {
        var version = _piggyBankVersion;
        var info = await PiggyBankInfo();
        var stored = StoredPiggyBank;
        // A draw granted while this request was under way is newer than its answer.
        if (info == null || stored == null || version != _piggyBankVersion) return;
        stored.reward_tickets = info.reward_tickets;
        stored.status = info.status;
        LocalAccess.Instance!.PlayerData.MarkChanged();
    }

    /// <summary>Draws the piggy bank, or null when the server refused.</summary>
    public async Task<SaveMoneyBox?> AddPiggyBank()
    {
        var response = await ServerManager.PostDataAsync<SaveMoneyBox>(PiggyBankDrawApi, null, true);
        if (response.code == 0) return response.data;
        MDebug.LogWarning("{0} answered code {1}: {2}", PiggyBankDrawApi, response.code, response.message);
        return null;
    }

    /// <summary>Draws a ripe piggy bank; nothing is sent unless its status is 2.</summary>
    public void AddRedPack() => AddRedPackAsync().Forget("RedPackManager.AddRedPack");

    /// <summary>True when the draw was granted; the box and the ticket total of the reply become the player's.</summary>
    public async Task<bool> AddRedPackAsync()
    {
        if (StoredPiggyBank?.status != 2) return false;
        var reply = await AddPiggyBank();
        var stored = StoredPiggyBank;
        if (reply == null || stored == null) return false;
        stored.reward_tickets = reply.piggy_bank_info?.reward_tickets ?? 0;
        stored.status = reply.piggy_bank_info?.status ?? 0;
        _piggyBankVersion++;
        ServerManager.ApplyTicketTotal(reply.red_packet_tickets);
        return true;
    }
}
