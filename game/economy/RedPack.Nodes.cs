/*
 * Holds the red-packet page's scene side: the child nodes, labels, images and buttons that BindCom
 * fills from the path on each field. The paths are grouped under three offer panels (RedLine_tr,
 * RedLevel_tr, RedBoss_tr) and one result panel (RedNum_tr); the show methods turn on an offer
 * panel, and CallBeak swaps it for the result. The fields are nullable and used through null
 * checks, so a path that finds nothing silently drops that element. NodeOf, TextOf and YellowFill
 * let callers read the page's state from outside.
 */
using Engine;
using MapleKit;

namespace GameRedPack;

#pragma warning disable CS0649, CS0169 // bound by BindCom; some nodes only carry the look of the page
public sealed partial class RedPack
{
    /// <summary>
    /// Looked up by hand in OnPageAwake with Node.Find, because the skeleton component is fetched
    /// separately from the BindPath fields.
    /// </summary>
    public const string BossAnimPath = "RedBoss_tr/hongbao/bossAnim";

    /// <summary>
    /// Switched off as soon as closing starts, ahead of the shrink animation.
    /// </summary>
    [BindPath("bg_tr")] private Node? bg_tr;
    /// <summary>
    /// Offer panel of OnLine and AirDrop packets, and of LevelEnd packets that are not paid as boss
    /// packets.
    /// </summary>
    [BindPath("RedLine_tr")] private Node? RedLine_tr;
    [BindPath("RedLine_tr/hongbao/redNumbg_tr")] private Node? redNumbg_tr;
    [BindPath("RedLine_tr/hongbao/redNumbg_tr/redNum_txtpro")] private Label? redNum_txtpro;
    [BindPath("RedLine_tr/hongbao/boss_tr")] private Node? boss_tr;
    [BindPath("RedLine_tr/hongbao/icon_img")] private Image? icon_img;
    [BindPath("RedLine_tr/Video/RedLine_btn")] private Button? RedLine_btn;
    [BindPath("RedLine_tr/Video/RedLine_btn/video_tr")] private Node? video_tr;
    [BindPath("RedLine_tr/Video/RedLine_btn/video_txtpro")] private Label? video_txtpro;
    /// <summary>
    /// Shares the panel with RedLine_btn; the show methods activate one of the two and hide the
    /// other.
    /// </summary>
    [BindPath("RedLine_tr/Video/FreeRedLine_btn")] private Button? FreeRedLine_btn;
    [BindPath("RedLine_tr/redLineClose_btn")] private Button? redLineClose_btn;
    [BindPath("RedLine_tr/winLine_tr")] private Node? winLine_tr;
    /// <summary>
    /// Offer panel of Task and Battle packets.
    /// </summary>
    [BindPath("RedLevel_tr")] private Node? RedLevel_tr;
    [BindPath("RedLevel_tr/hongbao/tipIcon_img")] private Image? tipIcon_img;
    [BindPath("RedLevel_tr/anniu/redlevelVideo_btn")] private Button? redlevelVideo_btn;
    // The big 开 coin of a pet or task packet claims it like the video button under it.
    [BindPath("RedLevel_tr/hongbao/open")] private Button? open_btn;
    [BindPath("RedLevel_tr/redLevelClose_btn")] private Button? redLevelClose_btn;
    [BindPath("RedLevel_tr/win_tr")] private Node? win_tr;
    [BindPath("RedBoss_tr")] private Node? RedBoss_tr;
    [BindPath("RedBoss_tr/hongbao/tipIconboss_img")] private Image? tipIconboss_img;
    [BindPath("RedBoss_tr/hongbao/boss_img")] private Image? boss_img;
    [BindPath("RedBoss_tr/hongbao/bossOffer_txtpro")] private Label? bossOffer_txtpro;
    [BindPath("RedBoss_tr/anniu/redlevelbossVideo_btn")] private Button? redlevelbossVideo_btn;
    [BindPath("RedBoss_tr/redLevelbossClose_btn")] private Button? redLevelbossClose_btn;
    [BindPath("RedBoss_tr/winboss_tr")] private Node? winboss_tr;
    [BindPath("RedNum_tr")] private Node? RedNum_tr;
    /// <summary>
    /// Shows the ticket count for an Activity packet and the gained percent for the others, or "0%"
    /// after a refused claim.
    /// </summary>
    [BindPath("RedNum_tr/hongbao/RedSliser_txtpro")] private Label? RedSliser_txtpro;
    [BindPath("RedNum_tr/hongbao/panrtSlider_tr")] private Node? panrtSlider_tr;
    [BindPath("RedNum_tr/hongbao/panrtSlider_tr/yellow_img")] private Image? yellow_img;
    /// <summary>
    /// Stays at the progress held before the claim while yellow_img grows past it, so from 0.30
    /// with a gain of 0.05 the strip between 0.30 and 0.35 is the gain.
    /// </summary>
    [BindPath("RedNum_tr/hongbao/panrtSlider_tr/green_img")] private Image? green_img;
    /// <summary>
    /// Its local X is the capped bar value times Width, so half full puts it at 115.
    /// </summary>
    [BindPath("RedNum_tr/hongbao/panrtSlider_tr/move_tr")] private Node? move_tr;
    [BindPath("RedNum_tr/hongbao/panrtSlider_tr/move_tr/show_txtpro")] private Label? show_txtpro;
    [BindPath("RedNum_tr/hongbao/panrtSlider_tr/withdraNum_txtpro")] private Label? withdraNum_txtpro;
    [BindPath("RedNum_tr/hongbao/panrtSlider_tr/vanle_txtpro")] private Label? vanle_txtpro;
    [BindPath("RedNum_tr/hongbao/active_tr")] private Node? active_tr;
    [BindPath("RedNum_tr/withdraw_tr")] private Node? withdraw_tr;
    [BindPath("RedNum_tr/withdraw_tr/withdraw_btn")] private Button? withdraw_btn;
    [BindPath("RedNum_tr/redNumClose_btn")] private Button? redNumClose_btn;

    /// <summary>
    /// Null when the node or its component is absent; BossAnimShow then leaves the panel without a
    /// skeleton.
    /// </summary>
    private SkeletonGraphic? bossAnim;

    /// <summary>A node of the page by its field name, for the page's own checks and tools.</summary>
    public Node? NodeOf(string field) => field switch
    {
        nameof(bg_tr) => bg_tr,
        nameof(RedLine_tr) => RedLine_tr,
        nameof(RedLevel_tr) => RedLevel_tr,
        nameof(RedBoss_tr) => RedBoss_tr,
        nameof(RedNum_tr) => RedNum_tr,
        nameof(panrtSlider_tr) => panrtSlider_tr,
        nameof(active_tr) => active_tr,
        nameof(move_tr) => move_tr,
        nameof(RedLine_btn) => RedLine_btn?.Node,
        nameof(FreeRedLine_btn) => FreeRedLine_btn?.Node,
        nameof(redLineClose_btn) => redLineClose_btn?.Node,
        nameof(redLevelClose_btn) => redLevelClose_btn?.Node,
        nameof(redLevelbossClose_btn) => redLevelbossClose_btn?.Node,
        nameof(redlevelVideo_btn) => redlevelVideo_btn?.Node,
        nameof(redlevelbossVideo_btn) => redlevelbossVideo_btn?.Node,
        nameof(redNumClose_btn) => redNumClose_btn?.Node,
        _ => null,
    };

    /// <summary>
    /// Null means either a name not listed here or a label that was not bound.
    /// </summary>
    public string? TextOf(string field) => field switch
    {
        nameof(RedSliser_txtpro) => RedSliser_txtpro?.Text,
        nameof(vanle_txtpro) => vanle_txtpro?.Text,
        nameof(video_txtpro) => video_txtpro?.Text,
        nameof(redNum_txtpro) => redNum_txtpro?.Text,
        _ => null,
    };

    public float YellowFill => yellow_img?.FillAmount ?? 0f;
}
#pragma warning restore CS0649, CS0169
