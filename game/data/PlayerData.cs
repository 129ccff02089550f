using Engine;
using MapleKit;
using R3;
using Tarn.Server;
using Tarn.Utils;

namespace Tarn.Data;

/// <summary>
/// The player's account and wallet: local state (coins, cash, consent, daily counters, earn factor) and a cached
/// copy of the server's view of the user, refreshed after every login.
/// </summary>
public sealed class PlayerData : DataSave
{
    [SerializeField] private bool _inited;
    [SerializeField] private double _coin;
    [SerializeField] private int _cash;
    [SerializeField] private UserInfo _userInfo = new();
    [SerializeField] private RedPacketInfo _redPacketInfo = new();
    [SerializeField] private SignInInfo _signInInfo = new();
    [SerializeField] private RvInfo _rvInfo = new();
    [SerializeField] private ActivityInfo _activityInfo = new();
    [SerializeField] private PiggyBankInfo _piggyBankInfo = new();
    [SerializeField] private bool _isPrivacyAgree;
    [SerializeField] private int _freeUpLevelTodayCount;
    [SerializeField] private float _redpackProgressEarnFactor;
    [SerializeField] private int _daysFromLastLogin;
    [SerializeField] private int _pendingTickets;

    public override string DataPath => "PlayerData";

    public ReactiveProperty<double> Coin { get; private set; } = new();
    public ReactiveProperty<int> Cash { get; private set; } = new();
    public ReactiveProperty<int> Uid { get; private set; } = new();
    public ReactiveProperty<int> AccountType { get; private set; } = new();
    public ReactiveProperty<string> NickName { get; private set; } = new(string.Empty);
    public ReactiveProperty<string> Avatar { get; private set; } = new(string.Empty);
    public ReactiveProperty<int> PlayDays { get; private set; } = new();
    public ReactiveProperty<int> FirstLoginTime { get; private set; } = new();
    public ReadOnlyReactiveProperty<bool> IsBindWechat { get; private set; } = new ReactiveProperty<bool>();
    public ReactiveProperty<bool> IsPrivacyAgree { get; private set; } = new();
    public ReactiveProperty<int> ClockInCount { get; private set; } = new();
    public ReactiveProperty<bool> IsClockInToday { get; private set; } = new();
    public ReactiveProperty<int> FreeUpLevelTodayCount { get; private set; } = new();
    public ReactiveProperty<float> RedpackProgressEarnFactor { get; private set; } = new();
    public ReactiveProperty<int> DaysFromLastLogin { get; private set; } = new();
    public ReactiveProperty<int> RedpackTicketCount { get; private set; } = new();

    /// <summary>The analytics argument "uid:cash:level" of the player now, the level being the 0-based index played.</summary>
    public Uid_Cash_LevelArgs UidCashLevelArgs =>
        new(Uid.Value, Cash.Value, LocalAccess.Instance?.mLevelData?.Level.Value ?? 0);

    /// <summary>The server-tuned game parameters; set after login, not stored.</summary>
    public BaseConfig? RemoteConfig { get; set; }

    public RedPacketInfo RedPacketInfo => _redPacketInfo;
    public SignInInfo SignInInfo => _signInInfo;
    public RvInfo RvInfo => _rvInfo;
    public ActivityInfo ActivityInfo => _activityInfo;
    public PiggyBankInfo PiggyBankInfo => _piggyBankInfo;
    public UserInfo UserInfo => _userInfo;

    /// <summary>Tickets earned in battle (kills, merges) that the server has not confirmed yet.</summary>
    public int PendingTickets => _pendingTickets;

    /// <summary>
    /// Credits battle tickets: shown at once and kept as pending until the server confirms them, so a later
    /// server total cannot erase them.
    /// </summary>
    public void AddEarnedTickets(int tickets)
    {
        if (tickets <= 0) return;
        _pendingTickets += tickets;
        RedpackTicketCount.Value += tickets;
        mIsChanged = true;
    }

    /// <summary>Takes a server ticket total; <paramref name="confirmed"/> of the pending tickets were part of it.</summary>
    public void ApplyServerTickets(int serverTotal, int confirmed = 0)
    {
        _pendingTickets = Math.Max(0, _pendingTickets - confirmed);
        _redPacketInfo.red_packet_tickets = serverTotal;
        RedpackTicketCount.Value = serverTotal + _pendingTickets;
        mIsChanged = true;
    }

    public override void OnLoad()
    {
        base.OnLoad();
        RestoreMissingRecords();
        if (!_inited)
        {
            _coin = 20000.0;
            _inited = true;
            SaveNow();
        }

        Coin = new ReactiveProperty<double>(_coin);
        Cash = new ReactiveProperty<int>(_cash);
        Uid = new ReactiveProperty<int>(_userInfo.uid);
        AccountType = new ReactiveProperty<int>(_userInfo.account_type);
        NickName = new ReactiveProperty<string>(_userInfo.nick_name ?? string.Empty);
        Avatar = new ReactiveProperty<string>(_userInfo.avatar ?? string.Empty);
        PlayDays = new ReactiveProperty<int>(_userInfo.login_day);
        FirstLoginTime = new ReactiveProperty<int>(_userInfo.first_login);
        IsBindWechat = AccountType.Select(t => t == 2).ToReadOnlyReactiveProperty();
        IsPrivacyAgree = new ReactiveProperty<bool>(_isPrivacyAgree);
        // The sign-in state starts from the stored record, so a launch without a server keeps it.
        ClockInCount = new ReactiveProperty<int>(_signInInfo.already_sign_in_day);
        IsClockInToday = new ReactiveProperty<bool>(_signInInfo.can_sign_in == 0 && HasStoredSignIn);
        FreeUpLevelTodayCount = new ReactiveProperty<int>(_freeUpLevelTodayCount);
        RedpackProgressEarnFactor = new ReactiveProperty<float>(_redpackProgressEarnFactor);
        DaysFromLastLogin = new ReactiveProperty<int>(_daysFromLastLogin);

        Coin.Subscribe(v => { _coin = v; mIsChanged = true; });
        Cash.Subscribe(v => { _cash = v; mIsChanged = true; });
        RedpackTicketCount = new ReactiveProperty<int>(_redPacketInfo.red_packet_tickets + _pendingTickets);
        RedpackTicketCount.Subscribe(v => { _redPacketInfo.red_packet_tickets = v - _pendingTickets; mIsChanged = true; });
        ClockInCount.Subscribe(v => { _signInInfo.already_sign_in_day = v; mIsChanged = true; });
        IsClockInToday.Subscribe(v => { _signInInfo.can_sign_in = v ? 0 : 1; mIsChanged = true; });
        FreeUpLevelTodayCount.Subscribe(v => { _freeUpLevelTodayCount = v; mIsChanged = true; });
        RedpackProgressEarnFactor.Subscribe(v => { _redpackProgressEarnFactor = v; mIsChanged = true; });
        DaysFromLastLogin.Subscribe(v => { _daysFromLastLogin = v; mIsChanged = true; });
        // Consent is remembered across launches.
        IsPrivacyAgree.Subscribe(v => { _isPrivacyAgree = v; mIsChanged = true; });
    }

    /// <summary>A stored sign-in record that came from a server (a first run has none, and must not count as signed in).</summary>
    private bool HasStoredSignIn => _userInfo.uid != 0;

    /// <summary>A file may hold null for a server record; the write-backs need every record present.</summary>
    private void RestoreMissingRecords()
    {
        _userInfo ??= new UserInfo();
        _redPacketInfo ??= new RedPacketInfo();
        _signInInfo ??= new SignInInfo();
        _rvInfo ??= new RvInfo();
        _activityInfo ??= new ActivityInfo();
        _piggyBankInfo ??= new PiggyBankInfo();
        _userInfo.nick_name ??= string.Empty;
        _userInfo.avatar ??= string.Empty;
    }

    /// <summary>Takes over the user state the server returned after login.</summary>
    public void InitServerData(UserInfoResponse uir)
    {
        var user = uir.user_info ?? new UserInfo();
        MDebug.Log("InitServerData----uid{0},PlayDays{1}", user.uid, user.login_day);
        Uid.Value = user.uid;
        AccountType.Value = user.account_type;
        NickName.Value = user.nick_name ?? string.Empty;
        Avatar.Value = user.avatar ?? string.Empty;
        FirstLoginTime.Value = user.first_login;
        PlayDays.Value = user.login_day;
        _userInfo = user;
        _redPacketInfo = uir.red_packet_info ?? new RedPacketInfo();
        LocalAccess.Instance?.RedpackProgressEarnFactorData?.CheckBuffClear();
        _signInInfo = uir.sign_in_info ?? new SignInInfo();
        _rvInfo = uir.rv_info ?? new RvInfo();
        _activityInfo = uir.activity_info ?? new ActivityInfo();
        _piggyBankInfo = uir.piggy_bank_info ?? new PiggyBankInfo();
        var signedDays = _signInInfo.already_sign_in_day;
        var signedToday = _signInInfo.can_sign_in == 0;
        ClockInCount.Value = signedDays;
        IsClockInToday.Value = signedToday;
        // The shown ticket count is the server's (plus battle tickets not yet reported), never a stale local value.
        ApplyServerTickets(_redPacketInfo.red_packet_tickets);
        mIsChanged = true;
    }

    public void InitRemoteConfig(BaseConfig cfg) => RemoteConfig = cfg;

    public override void ResetDaily() => FreeUpLevelTodayCount.Value = 0;
}
