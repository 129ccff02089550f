namespace Tarn.Protocol;

/// <summary>Reply codes of the game server. 0 is success everywhere; the client treats unknown codes as failures.</summary>
public static class ServerCodes
{
    public const int Ok = 0;

    /// <summary>The envelope was refused: shape, size, cipher, signature, version, stale "t" or request fields.</summary>
    public const int BadRequest = 400;

    /// <summary>The token is missing, unknown or replaced by a later login. The client clears it and logs in again.</summary>
    public const int TokenInvalid = 401;

    /// <summary>This exact envelope was already accepted once.</summary>
    public const int Replayed = 409;

    /// <summary>Too many requests of this kind in a short time.</summary>
    public const int TooFrequent = 429;

    /// <summary>The server failed to handle a well-formed request; nothing was changed.</summary>
    public const int ServerError = 500;

    /// <summary>The server is protecting itself (for example its replay record is full); try again later.</summary>
    public const int Busy = 503;

    public const int WeChatAlreadyBound = 20101;
    public const int WeChatAuthRefused = 20102;

    public const int WithdrawNotBound = 20201;
    public const int WithdrawDailyLimit = 20202;
    public const int WithdrawRefusedAccount = 20203;
    public const int WithdrawNotEnoughTickets = 20204;
    public const int WithdrawNotReady = 20205;
    public const int ClaimOverLimit = 20206;

    public const int AlreadySignedIn = 20301;

    public const int ActivityEnrollRefused = 20401;
    public const int ActivityDrawRefused = 20402;

    public const int PiggyBankNotRipe = 20501;

    public const int DailyRewardVideosUsedUp = 20601;
    public const int DailyRewardNotReady = 20602;
}
