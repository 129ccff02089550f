/*
 * Sets up the main page and ties it to the player's data. OnPageAwake fills the node fields,
 * registers for the battle's messages, binds the buttons and subscribes to the player's values, so
 * texts and marks follow each change; it then starts energy recovery, the red-point check and the
 * online-gift countdown. OnPageCreate draws the first spawn level and publishes the position of
 * the withdraw mark, once at once and once a frame later. The subscriptions are tied to the page
 * by AddTo, while the message registrations have to be undone by hand in OnPageDestroy.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using MapleKit;
using R3;
using Tarn.Data;
using Tarn.Server;

namespace Tarn;

/// <summary>
/// The page that lies over the battle for the whole game: the player's avatar, level and tickets, the entry
/// buttons of the economy and activity pages, and the spawn, quick-spawn and quick-combine buttons. It also
/// recovers energy, runs the online-gift countdown, offers the free level-up and refreshes the red points.
/// </summary>
public sealed partial class UIMain : PageBase, IMsg
{
    /// <summary>
    /// The path of this page; the node paths in the BindPath attributes below are separate from it.
    /// </summary>
    public const string PATH = "UIMain";

    /// <summary>Where the withdraw button's red mark sits; flying red packets aim at it.</summary>
    public static Vector3 WithdrawBtnWorldPos { get; set; }

    /// <summary>
    /// Used for both registering and unregistering, so the two cannot drift apart. A message added
    /// here also needs a case in HandleMsg, which throws on one it does not know.
    /// </summary>
    private static readonly eMsg[] Messages = [eMsg.eLevelBegin, eMsg.eLevelEnd, eMsg.ePetDragBegin, eMsg.ePetDragEnd, eMsg.eUnlockNewPet];

#pragma warning disable CS0649, CS0414, IDE1006 // bound from the page's nodes; some only carry the asset's look
    /// <summary>
    /// The fields start as null and hold nodes only after BindCom, which the null! hides from the
    /// compiler. Each path has to match the page's node tree, so renaming a node means changing its
    /// path here too.
    /// </summary>
    [BindPath("Top/avtar_btn")] private Button avtar_btn = null!;
    [BindPath("Top/avtar_btn/avatar_img")] private Image avatar_img = null!;
    [BindPath("Top/avtar_btn/lv_txtpro")] private Label lv_txtpro = null!;
    [BindPath("Top/withdraw_btn")] private Button withdraw_btn = null!;
    [BindPath("Top/withdraw_btn/redpackCouponCount_txtpro")] private Label redpackCouponCount_txtpro = null!;
    /// <summary>
    /// Its world position is what WithdrawBtnWorldPos publishes.
    /// </summary>
    [BindPath("Top/withdraw_btn/withdrawBtnRed_tr")] private Node withdrawBtnRed_tr = null!;
    [BindPath("Top/dailyReward_btn")] private Button dailyReward_btn = null!;
    [BindPath("Top/dailyReward_btn/dailyRewardAmount_txtpro")] private Label dailyRewardAmount_txtpro = null!;
    [BindPath("Top/clockIn_btn")] private Button clockIn_btn = null!;
    [BindPath("Top/clockIn_btn/clockIn_img")] private Image clockIn_img = null!;
    [BindPath("Top/gameLevel_btn")] private Button gameLevel_btn = null!;
    [BindPath("Top/gameLevel_btn/gamelevel_txtpro")] private Label gamelevel_txtpro = null!;
    [BindPath("Top/newUserGift_btn")] private Button newUserGift_btn = null!;
    [BindPath("Top/newUserGift_btn/newUserGift_img")] private Image newUserGift_img = null!;
    [BindPath("Top/passLevel_btn")] private Button passLevel_btn = null!;
    [BindPath("Top/passLevel_btn/passLevel_img")] private Image passLevel_img = null!;
    [BindPath("Top/onlineGift_btn")] private Button onlineGift_btn = null!;
    [BindPath("Top/onlineGift_btn/onlineGiftTime_txtpro")] private Label onlineGiftTime_txtpro = null!;
    [BindPath("Top/onlineGift_btn/getOnlineGift_img")] private Image getOnlineGift_img = null!;
    [BindPath("Top/limitActivity_btn")] private Button limitActivity_btn = null!;
    [BindPath("Top/limitActivity_btn/limitActivity_img")] private Image limitActivity_img = null!;
    [BindPath("Top/withdrawThousand_btn")] private Button withdrawThousand_btn = null!;
    [BindPath("Top/withdrawThousand_btn/withdrawThousand_img")] private Image withdrawThousand_img = null!;
    [BindPath("Top/bank_btn")] private Button bank_btn = null!;
    [BindPath("Top/bank_btn/bank_img")] private Image bank_img = null!;
    [BindPath("Top/petBook_btn")] private Button petBook_btn = null!;
    [BindPath("Top/petBook_btn/petBook_img")] private Image petBook_img = null!;
    /// <summary>
    /// Switched by ShowOfflineMark with every red-point refresh, so a change of connection shows
    /// within about a second.
    /// </summary>
    [BindPath("Top/offline_tr")] private Node offline_tr = null!;
    [BindPath("Bottom/spawnPet_btn")] private Button spawnPet_btn = null!;
    [BindPath("Bottom/spawnPet_btn/spawnPetLv_txtpro")] private Label spawnPetLv_txtpro = null!;
    [BindPath("Bottom/spawnPet_btn/spawnPet_img")] private Image spawnPet_img = null!;
    [BindPath("Bottom/spawnPet_btn/energyProgressBar_img")] private Image energyProgressBar_img = null!;
    [BindPath("Bottom/spawnPet_btn/energy_txtpro")] private Label energy_txtpro = null!;
    [BindPath("Bottom/quickSpawnPet_btn")] private Button quickSpawnPet_btn = null!;
    /// <summary>
    /// The fill is the only record of quick-spawn progress: QuickSpawn reads it back to add the
    /// next step, so anything else that changes it changes the progress too.
    /// </summary>
    [BindPath("Bottom/quickSpawnPet_btn/cc_jdt/quickSpawnPetProgress_img")] private Image quickSpawnPetProgress_img = null!;
    [BindPath("Bottom/cooperation_btn")] private Button cooperation_btn = null!;
    [BindPath("Bottom/quickCombine_btn")] private Button quickCombine_btn = null!;
    [BindPath("Bottom/dailyTask_btn")] private Button dailyTask_btn = null!;
    [BindPath("Bottom/dailyTask_btn/dailyTask_img")] private Image dailyTask_img = null!;
#pragma warning restore CS0649, CS0414, IDE1006

    /// <summary>The pet level the next press of the spawn button creates.</summary>
    private int _petLvToSpawn = 1;

    /// <summary>
    /// The order matters: the fields come first, since everything after them uses the nodes, and
    /// the data subscriptions come last, since they need the player data.
    /// </summary>
    protected override void OnPageAwake()
    {
        BindCom();
        // Done before the check for player data, so the unregistering in OnPageDestroy has a
        // matching registration even when the method returns early.
        foreach (var ms in Messages) MsgMgr.Instance.Regist(ms, this);
        BindButtons();
        var access = LocalAccess.Instance;
        if (access == null)
        {
            // From here on the page has its buttons but no subscriptions, energy recovery, red
            // points or countdown.
            MDebug.LogError("UIMain: the player data is not loaded");
            return;
        }
        var player = access.PlayerData;
        // An empty address is dropped before it reaches ShowAvatar, so a player without a picture
        // keeps the image already on the node.
        player.Avatar.Where(static url => !string.IsNullOrEmpty(url)).Subscribe(this, static (url, page) => page.ShowAvatar(url).Forget("UIMain avatar")).AddTo(this);
        player.RedpackTicketCount.Subscribe(this, static (count, page) => page.ShowTickets(count)).AddTo(this);
        // The stored level counts from 0 and the label from 1: level 0 reads 第1关 and level 9 reads
        // 第10关.
        access.mLevelData.Level.Subscribe(this, static (level, page) =>
            page.gamelevel_txtpro.Text = string.Format(CultureInfo.InvariantCulture, "第{0}关", level + 1)).AddTo(this);
        // The mark is a reminder: it shows while today's clock-in is still open and goes once it
        // is done.
        player.IsClockInToday.Subscribe(this, static (signed, page) => page.clockIn_img.Node.SetActive(!signed)).AddTo(this);
        InitEnergyRecovery();
        RegisterRedPointCheck();
        InitOnlineGiftTick();
    }

    /// <summary>
    /// The page callback is not asynchronous, so the rest of the opening runs as a task of its own.
    /// </summary>
    protected override void OnPageCreate(Arguments args) => OpenAsync().Forget("UIMain.OnPageCreate");

    private async Task OpenAsync()
    {
        // Gives flying packets a target during the first frame already; the value is replaced
        // below once the layout is final.
        WithdrawBtnWorldPos = withdrawBtnRed_tr.WorldPosition;
        // Not awaited, so loading the atlas does not hold back the position update.
        SetSpawnBtnSpriteByMaxPetLv().Forget("UIMain.SetSpawnBtnSpriteByMaxPetLv");
        // The token stops the method here if the page is destroyed within that frame, before its
        // nodes are touched again.
        await Runtime.Require.Loop.NextFrame(ct: Node.DestroyCancellationToken);
        Node.SetAsLastSibling();
        // The bars settle only after the page has its place on the canvas.
        WithdrawBtnWorldPos = withdrawBtnRed_tr.WorldPosition;
    }

    protected override void OnPageDestroy()
    {
        // Without this the message manager would keep hold of the closed page and go on sending it
        // the battle's messages.
        foreach (var ms in Messages) MsgMgr.Instance.UnRegist(ms, this);
    }

    /// <summary>
    /// Runs for each new ticket count and makes the number pop: it grows to 1.5 in 0.15 s, then
    /// shrinks back to 1 in 0.05 s. The second tween's delay equals the first one's length, so a
    /// change to one needs the same change to the other, or the two would overlap or leave a pause.
    /// </summary>
    private void ShowTickets(int count)
    {
        redpackCouponCount_txtpro.Text = count.ToString(CultureInfo.InvariantCulture);
        var node = redpackCouponCount_txtpro.Node;
        node.TweenScale(1.5f, 0.15f).SetEase(Ease.OutBack);
        node.TweenScale(1f, 0.05f).SetDelay(0.15f);
    }

    /// <summary>Shows the picture at <paramref name="url"/> as the avatar; a failed load keeps the one shown.</summary>
    private async Task ShowAvatar(string url)
    {
        MDebug.Log("头像改变");
        var net = NetResManager.Instance;
        // Without the network resource manager there is nothing to load with, and the current
        // picture stays.
        if (net == null) return;
        var texture = await net.LoadTexture(url, cache: true);
        // The download may finish after the page has closed, so the image is checked again after
        // the await.
        if (texture == null || avatar_img.IsDestroyed) return;
        // The rectangle spans the whole texture, so a 200 by 100 picture is used uncropped, with
        // its pivot in the centre.
        avatar_img.Sprite = new Sprite("avatar", texture, new Rect(0, 0, texture.Width, texture.Height), pivot: new Vector2(0.5f, 0.5f));
    }

    /// <summary>Shows the offline mark while the game runs without its server.</summary>
    private void ShowOfflineMark() =>
        offline_tr.SetActive(Runtime.Require.TryGetService<GameServerLink>(out var link) && link.IsOffline);
}
