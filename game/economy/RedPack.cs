/*
 * Runs one red packet from opening to offer. OnPageAwake binds the nodes and wires the buttons;
 * OnPageCreate then reads the kind, id and RedPackOpening, works out the amounts once and picks a
 * show method. Most kinds raise an offer panel and wait for a button that leads to Reward or
 * FreeClaim, while Sign and Activity go straight to CallBeak. The amounts fixed here are the ones
 * CallBeak shows and claims, so they must be set before a show method runs. Sprites and the boss
 * skeleton load afterwards and are dropped if their target has been destroyed.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using MapleKit;
using Tarn;
using Tarn.Ads;
using Tarn.Data;

namespace GameRedPack;

/// <summary>
/// The red-packet page: offers one packet on the line, level or boss panel, claims it after a granted video or
/// for free, and shows the progress gained on the result panel. The page belongs to one opening and answers its
/// opener when it closes.
/// </summary>
public sealed partial class RedPack : PageBase
{
    public const string WithdrawPath = "Withdraw/UIWithdraw";
    public const string ClaimFailedToast = "领取失败";
    /// <summary>
    /// The placeholder takes the percent with its sign, so 5 percent gives "多加5%红包进度".
    /// </summary>
    public const string OfferFormat = "多加{0}红包进度";

    /// <summary>Marker travel of the result bar.</summary>
    public const float Width = 230f;

    private RedPackType redPack;
    private int Id;
    /// <summary>
    /// Starts as an empty opening without a callback, so closing or a click before OnPageCreate
    /// never meets null.
    /// </summary>
    private RedPackOpening _opening = new(RedPackType.None, 0, null);
    private RedPackAmounts _amounts;
    private int redPackNum;
    private float _randomRed;
    /// <summary>
    /// Taken from randomRed after the earn factor, so the offer text matches the progress that is
    /// claimed.
    /// </summary>
    private int percentageRed;
    /// <summary>
    /// Remembered so that CallBeak can hide whichever offer panel is up.
    /// </summary>
    private Node? redTrs;
    /// <summary>
    /// Killed when the page closes or the claim is refused, so the bar does not keep growing.
    /// </summary>
    private Tween _barTween;
    /// <summary>
    /// Set once and not reset: it keeps a second close from starting another animation and blocks
    /// claims from a page that is leaving.
    /// </summary>
    private bool _closing;

    /// <summary>Progress to claim: setting it stores the earn factor times the value set.</summary>
    public float randomRed
    {
        get => _randomRed;
        // The value read back differs from the value set: 0.05 at factor 2 stores 0.1, and
        // assigning that again would store 0.2. Pass the table's base progress only.
        private set => _randomRed = EarnFactor * value;
    }

    /// <summary>
    /// Falls back to 1, which leaves the table's progress unchanged when no factor data is loaded.
    /// </summary>
    private static float EarnFactor => LocalAccess.Instance?.RedpackProgressEarnFactorData?.RedpackProgressEarnFactor ?? 1f;

    public RedPackType Kind => redPack;
    public int TicketsToClaim => redPackNum;
    public int PercentShown => percentageRed;
    public RedPackOpening Opening => _opening;

    /// <summary>The offer panel in use; null for the kinds that claim at once.</summary>
    public Node? OfferPanel => redTrs;

    /// <summary>The boss panel's skeleton load; complete when there is none.</summary>
    public Task BossAnimLoad { get; private set; } = Task.CompletedTask;

    /// <summary>
    /// The result panel is up, the server has answered the claim (an activity packet reports none) and the bar has
    /// stopped growing.
    /// </summary>
    public bool ResultShown => RedNum_tr is { ActiveInHierarchy: true } && !_barTween.IsActive
        && (_opening.Claim?.IsCompleted ?? redPack == RedPackType.Activity);

    protected override void OnPageAwake()
    {
        // Must come first: until the fields are bound, the null-conditional calls below would skip
        // every listener without an error.
        BindCom();
        bossAnim = Node.Find(BossAnimPath)?.GetComponent<SkeletonGraphic>();
        RedLine_btn?.AddButtonClick(Reward, this);
        redlevelVideo_btn?.AddButtonClick(Reward, this);
        open_btn?.AddButtonClick(Reward, this);
        redlevelbossVideo_btn?.AddButtonClick(Reward, this);
        FreeRedLine_btn?.AddButtonClick(FreeClaim, this);
        redLineClose_btn?.AddButtonClick(Decline, this);
        redLevelClose_btn?.AddButtonClick(Decline, this);
        redLevelbossClose_btn?.AddButtonClick(CloseBtn, this);
        redNumClose_btn?.AddButtonClick(CloseBtn, this);
        withdraw_btn?.AddButtonClick(OpenWithdraw, this);
        AdsManager.Instance.ShowNativeAd(AdsManager.AD_NATIVE);
        // Uses the EndPos that the manager stored before opening the page, so the closing shrink
        // runs toward that point; a zero EndPos gives the centre, (0.5, 0.5).
        Node.Pivot = RedPackManager.Instance.SetPivot();
        withdraw_tr?.SetActive(false);
    }

    protected override void OnPageCreate(Arguments args)
    {
        redPack = args.Count > 0 ? args.Get<RedPackType>(0) : RedPackType.None;
        Id = args.Count > 1 ? args.Get<int>(1) : 0;
        // Without an opening in the arguments the page makes its own with no callback, so claiming
        // and closing work the same but nobody is told.
        _opening = args.Count > 2 && args.Get<RedPackOpening>(2) is { } opening ? opening : new RedPackOpening(redPack, Id, null);
        MDebug.Log(redPack + "redPack");
        // Compares by enum order, so a kind numbered outside OnLine to Activity shows no panel and
        // gets no amounts.
        if (redPack is < RedPackType.OnLine or > RedPackType.Activity) return;
        GameSounds.RedPackOpen();
        _amounts = RedPackAmounts.For(redPack, Id);
        redPackNum = _amounts.Tickets;
        randomRed = _amounts.BaseProgress;
        // Must follow the randomRed assignment. A base of 0.05 at factor 1.5 gives 0.075, shown as
        // 7 because the fraction is cut.
        percentageRed = RedPackAmounts.Percent(randomRed);
        // The async show methods run up to their first pending await inside this call, so the
        // offer panel is up before the sprite arrives; Forget lets the page go on without waiting.
        switch (redPack)
        {
            case RedPackType.OnLine:
            case RedPackType.AirDrop:
                RedPackTypeOnLineShow().Forget("RedPack.OnLineShow");
                break;
            case RedPackType.LevelEnd:
                RedPackTypeLevelShow().Forget("RedPack.LevelShow");
                break;
            case RedPackType.MainBoss:
                RedPackTypeMainBoss().Forget("RedPack.MainBoss");
                break;
            case RedPackType.Task:
                RedPackTypeTaskShow(Id);
                break;
            case RedPackType.Battle:
                RedPackTypeBattleShow(Id).Forget("RedPack.BattleShow");
                break;
            case RedPackType.Sign:
                RedPackTypeSignShow();
                break;
            case RedPackType.Activity:
                // For this kind the id is the ticket count. CallBeak only displays it and returns
                // before starting a claim.
                redPackNum = Id;
                CallBeak(false);
                break;
        }
    }

    public async Task RedPackTypeOnLineShow()
    {
        SetText(redNum_txtpro, redPackNum.ToString(CultureInfo.InvariantCulture));
        SetText(video_txtpro, string.Format(CultureInfo.InvariantCulture, OfferFormat, percentageRed + "%"));
        boss_tr?.SetActive(false);
        winLine_tr?.SetActive(false);
        redNumbg_tr?.SetActive(true);
        // Only an air drop can be free; an online packet keeps the video button whatever the
        // counter says.
        var free = redPack == RedPackType.AirDrop && RedPackManager.Instance.IsFreeVideo();
        RedLine_btn?.Node.SetActive(!free);
        FreeRedLine_btn?.Node.SetActive(free);
        ShowOffer(RedLine_tr);
        // Awaited last so a slow atlas load does not hold back the panel.
        await GetSprite(icon_img);
    }

    public async Task RedPackTypeLevelShow()
    {
        // A level-end packet on a boss row has zero tickets, so it goes to the boss panel, which
        // shows only the progress.
        if (_amounts.AsBoss)
        {
            await RedPackTypeMainBoss();
            return;
        }
        boss_tr?.SetActive(false);
        redNumbg_tr?.SetActive(true);
        winLine_tr?.SetActive(true);
        SetText(redNum_txtpro, redPackNum.ToString(CultureInfo.InvariantCulture));
        SetText(video_txtpro, string.Format(CultureInfo.InvariantCulture, OfferFormat, percentageRed + "%"));
        RedLine_btn?.Node.SetActive(true);
        FreeRedLine_btn?.Node.SetActive(false);
        ShowOffer(RedLine_tr);
        await GetSprite(icon_img);
    }

    public async Task RedPackTypeMainBoss()
    {
        SetText(video_txtpro, string.Format(CultureInfo.InvariantCulture, OfferFormat, percentageRed + "%"));
        SetText(bossOffer_txtpro, string.Format(CultureInfo.InvariantCulture, OfferFormat, percentageRed + "%"));
        ShowOffer(RedBoss_tr);
        var row = RedPackAmounts.CurrentLevelRow();
        // The first six characters of the first mMasters entry are the monster id. A missing row,
        // an empty list, a shorter entry or non-digits skip the skeleton, and the offer still
        // works.
        if (row is { mMasters.Count: > 0 } && row.mMasters[0].Length >= 6
            && int.TryParse(row.mMasters[0].AsSpan(0, 6), NumberStyles.Integer, CultureInfo.InvariantCulture, out var monsterId))
        {
            // Kept in a property and not awaited here, so the skeleton and the sprite load side by
            // side and callers can wait for the skeleton.
            BossAnimLoad = BossAnimShow(EntityFactory.Instance.GetMonsterSpinName(monsterId));
            BossAnimLoad.Forget("RedPack.BossAnimShow");
        }
        await GetSprite(icon_img);
    }

    public void RedPackTypeTaskShow(int id) => ShowOffer(RedLevel_tr);

    public async Task RedPackTypeBattleShow(int id)
    {
        win_tr?.SetActive(false);
        ShowOffer(RedLevel_tr);
        await GetSprite(tipIcon_img);
    }

    /// <summary>
    /// There is no offer to accept: the claim starts as the page opens, and redTrs stays null.
    /// </summary>
    public void RedPackTypeSignShow() => CallBeak(false);

    /// <summary>Puts the kind's sprite on <paramref name="image"/>; a missing sprite keeps the page's own.</summary>
    public async Task GetSprite(Image? image)
    {
        var sprite = await RedPackManager.Instance.GetSprite(redPack);
        // Checked after the await because the page may have been closed and its image destroyed
        // during the load.
        if (sprite != null && image != null && !image.IsDestroyed) image.Sprite = sprite;
    }

    /// <summary>Loads the boss's skeleton onto the boss panel, looping its "animation".</summary>
    public async Task BossAnimShow(string path)
    {
        var data = await Maple.LoadAsync<SkeletonData>(path);
        if (data == null || bossAnim == null || bossAnim.IsDestroyed) return;
        bossAnim.Skeleton = data;
        bossAnim.Loop = true;
        // Keeps the boss drawing from catching taps meant for the controls around it.
        bossAnim.RaycastTarget = false;
        bossAnim.AnimationName = "animation";
        bossAnim.Initialize(true);
    }

    private void ShowOffer(Node? panel)
    {
        // Recorded even when null, so OfferPanel reflects the latest call.
        redTrs = panel;
        if (panel == null) return;
        panel.SetActive(true);
        RedPackManager.Instance.DoSclceAnim(panel);
    }

    private static void SetText(Label? label, string text)
    {
        if (label != null) label.Text = text;
    }
}
