/*
 * Turns a protocol answer code into the short label the console shows, through one switch
 * expression; a code without an arm comes out as "other", so a code added to ServerCodes needs an
 * arm here to be told apart.
 */
using Tarn.Protocol;

namespace Tarn.GameServer.Admin;

/// <summary>Short names of the API's answer codes for the console's tables.</summary>
internal static class RefusalCodes
{
    /// <summary>
    /// Some labels cover several situations. WithdrawRefusedAccount has no "withdrawal:" prefix, as
    /// login and ticket claims return it too, and ClaimOverLimit stands for the per-claim, daily
    /// and pace limits.
    /// </summary>
    public static string Describe(int code) => code switch
    {
        ServerCodes.BadRequest => "refused envelope or fields",
        ServerCodes.TokenInvalid => "token missing or replaced",
        ServerCodes.Replayed => "replayed envelope",
        ServerCodes.TooFrequent => "too frequent",
        ServerCodes.ServerError => "server failed",
        ServerCodes.Busy => "replay record full",
        ServerCodes.WeChatAlreadyBound => "WeChat bound elsewhere",
        ServerCodes.WeChatAuthRefused => "WeChat code refused",
        ServerCodes.WithdrawNotBound => "withdrawal: not bound",
        ServerCodes.WithdrawDailyLimit => "withdrawal: daily limit",
        ServerCodes.WithdrawRefusedAccount => "refused account",
        ServerCodes.WithdrawNotEnoughTickets => "withdrawal: not enough tickets",
        ServerCodes.WithdrawNotReady => "withdrawal: not ready",
        ServerCodes.ClaimOverLimit => "claim over a limit",
        ServerCodes.AlreadySignedIn => "already signed in",
        ServerCodes.ActivityEnrollRefused => "activity: enrolment not open",
        ServerCodes.ActivityDrawRefused => "activity: reward not ready",
        ServerCodes.PiggyBankNotRipe => "piggy bank not ripe",
        ServerCodes.DailyRewardVideosUsedUp => "daily reward: videos used up",
        ServerCodes.DailyRewardNotReady => "daily reward: stage not ready",
        _ => "other",
    };
}
