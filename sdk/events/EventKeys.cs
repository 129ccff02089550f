/*
 * Supplies the names under which game events are reported, as fixed constants and as names built
 * from a number. Each constant's value is its own identifier in lower case, so the two have to be
 * changed together. The Get methods append a number to a fixed prefix for events that come in
 * numbered series. They hold no state, check no range and send nothing; the caller picks the name
 * and reports it.
 */
using System.Globalization;

namespace Tarn.Utils;

/// <summary>The game's analytics event names.</summary>
public static class EventKeys
{
    /// <summary>
    /// Constants are copied into the assemblies that use them at compile time, so after a value
    /// changes, those assemblies must be rebuilt or they keep reporting the old name.
    /// </summary>
    public const string CUS_EXCHANGE_OPEN = "cus_exchange_open";
    public const string CUS_EXCHANGE_BUTTON = "cus_exchange_button";
    public const string CUS_MEIRIJIANGLI_OPEN = "cus_meirijiangli_open";
    public const string CUS_MEIRIJIANGLI_TIXAIN = "cus_meirijiangli_tixain";
    public const string CUS_MEIRIJIANGLI_CHAKANMINGDAN = "cus_meirijiangli_chakanmingdan";
    public const string CUS_MEIRIJIANGLI_CLOSE = "cus_meirijiangli_close";
    public const string CUS_XIANSHIHUODONG_OPEN = "cus_xianshihuodong_open";
    public const string CUS_XIANSHIHUODONG_BAOMING = "cus_xianshihuodong_baoming";
    public const string CUS_XIANSHIHUODONG_CLOSE = "cus_xianshihuodong_close";
    public const string CUS_QIANYUANTIXIAN_OPEN = "cus_qianyuantixian_open";
    public const string CUS_CUNQIANGUAN_OPEN = "cus_cunqianguan_open";
    public const string CUS_CUNQIANGUAN_TIQU = "cus_cunqianguan_tiqu";
    public const string CUS_CUNQIANGUAN_CLOSE = "cus_cunqianguan_close";
    public const string CUS_JUESETUJIAN_OPEN = "cus_juesetujian_open";
    public const string CUS_JUESETUJIAN_JUESEHONGBAO = "cus_juesetujian_juesehongbao";
    public const string CUS_JUESETUJIAN_CLOSE = "cus_juesetujian_close";
    /// <summary>
    /// A complete name that is also the start of the two below it, so matching by prefix would
    /// count opens and closes as well; compare the whole string.
    /// </summary>
    public const string CUS_SIGNIN = "cus_signin";
    public const string CUS_SIGNIN_OPEN = "cus_signin_open";
    public const string CUS_SIGNIN_CLOSE = "cus_signin_close";
    public const string CUS_XINSHOULIBAO_OPEN = "cus_xinshoulibao_open";
    public const string CUS_XINSHOULIBAO_WANCHENG = "cus_xinshoulibao_wancheng";
    public const string CUS_XINSHOULIBAO_LINGQU = "cus_xinshoulibao_lingqu";
    public const string CUS_XINSHOULIBAO_TIXIAN = "cus_xinshoulibao_tixian";
    public const string CUS_XINSHOULIBAO_CLOSE = "cus_xinshoulibao_close";
    public const string CUS_CHUANGGUANHONGBAO_OPEN = "cus_chuangguanhongbao_open";
    public const string CUS_CHUANGGUANHONGBAO_CLOSE = "cus_chuangguanhongbao_close";
    public const string CUS_OLINE_OPEN = "cus_oline_open";
    public const string CUS_OLINE_CLOSE = "cus_oline_close";
    public const string CUS_RENWU_OPEN = "cus_renwu_open";
    public const string CUS_RENWU_WANCHENG = "cus_renwu_wancheng";
    public const string CUS_RENWU_LINGJIANG = "cus_renwu_lingjiang";
    public const string CUS_KUAISUHECHENG_OPEN = "cus_kuaisuhecheng_open";
    public const string CUS_KUAISUHECHENG_BUCHONG = "cus_kuaisuhecheng_buchong";
    public const string CUS_KUAISUHECHENG_CLOSE = "cus_kuaisuhecheng_close";
    public const string CUS_KUAISUCHANCHONG_OPEN = "cus_kuaisuchanchong_open";
    public const string CUS_KUAISUCHANCHONG_BUZU = "cus_kuaisuchanchong_buzu";
    public const string CUS_HEZUO_OPEN = "cus_hezuo_open";
    public const string CUS_KONGTOU_OPEN = "cus_kongtou_open";
    public const string CUS_KONGTOU_CLOSE = "cus_kongtou_close";
    public const string CUS_KONGTOU_FREE = "cus_kongtou_free";
    public const string CUS_TUBIAO_OPEN = "cus_tubiao_open";
    public const string CUS_TILIBUZU_OPEN = "cus_tilibuzu_open";
    public const string CUS_TILIBUZU_CLOSE = "cus_tilibuzu_close";
    public const string CUS_PASS_OPEN = "cus_pass_open";
    public const string CUS_PASS_CLOSE = "cus_pass_close";
    public const string CUS_LOSS_OPEN = "cus_loss_open";
    public const string CUS_LOSS_CLOSE = "cus_loss_close";
    public const string CUS_BOSS_OPEN = "cus_boss_open";
    public const string CUS_BOSS_CLOSE = "cus_boss_close";
    /// <summary>
    /// The 2 is part of the fixed text and is not filled in from a level, unlike the result of
    /// GetCUS_WITHDRAW_LEVEL_.
    /// </summary>
    public const string CUS_CUS_WITHDRAW_2 = "cus_cus_withdraw_2";
    public const string CUS_LOADING_SUCCESS = "cus_loading_success";
    /// <summary>
    /// The names from here to the last constant share the prefix "cus_ad_click_rv_" and differ only
    /// in the ending, which tells one place from another.
    /// </summary>
    public const string CUS_AD_CLICK_RV_MEIRIJIANGLI = "cus_ad_click_rv_meirijiangli";
    public const string CUS_AD_CLICK_RV_ONLINE = "cus_ad_click_rv_online";
    public const string CUS_AD_CLICK_RV_KUAISUHECHENG = "cus_ad_click_rv_kuaisuhecheng";
    public const string CUS_AD_CLICK_RV_KONGTOU = "cus_ad_click_rv_kongtou";
    public const string CUS_AD_CLICK_RV_TILIBUZU = "cus_ad_click_rv_tilibuzu";
    public const string CUS_AD_CLICK_RV_PASS = "cus_ad_click_rv_pass";
    public const string CUS_AD_CLICK_RV_BOSS = "cus_ad_click_rv_boss";
    public const string CUS_AD_CLICK_RV_XIANSHIHUODONG = "cus_ad_click_rv_xianshihuodong";
    public const string CUS_AD_CLICK_RV_CHUANGGUANHONGBAO = "cus_ad_click_rv_chuangguanhongbao";

    /// <summary>
    /// The number is appended without padding or grouping: 5 gives "cus_merge_5" and 1200 gives
    /// "cus_merge_1200". Sorted as text, 10 therefore comes before 2.
    /// </summary>
    public static string GetCUS_MERGE_(int mergeCount) => string.Format(CultureInfo.InvariantCulture, "cus_merge_{0}", mergeCount);

    /// <summary>
    /// The separator comes from the format string although the method name does not end in one: 3
    /// gives "cus_pet_level_3".
    /// </summary>
    public static string GetCUS_PET_LEVEL(int petLv) => string.Format(CultureInfo.InvariantCulture, "cus_pet_level_{0}", petLv);

    /// <summary>
    /// Level 12 gives "cus_level_12", a series separate from the pet and withdraw levels, whose
    /// prefixes differ.
    /// </summary>
    public static string GetCUS_LEVEL_(int LvPass) => string.Format(CultureInfo.InvariantCulture, "cus_level_{0}", LvPass);

    /// <summary>
    /// Takes a count, so each new count yields a different name: 4 gives "cus_stake_4".
    /// </summary>
    public static string GetCUS_STAKE_(int stakeUnlockCount) => string.Format(CultureInfo.InvariantCulture, "cus_stake_{0}", stakeUnlockCount);

    /// <summary>
    /// Level 2 gives "cus_withdraw_level_2", which does not collide with the constant
    /// "cus_cus_withdraw_2".
    /// </summary>
    public static string GetCUS_WITHDRAW_LEVEL_(int firstWithdrawLv) => string.Format(CultureInfo.InvariantCulture, "cus_withdraw_level_{0}", firstWithdrawLv);

    public static string GetCUS_MONEY_CLICK_(int withdrawClickLv) => string.Format(CultureInfo.InvariantCulture, "cus_money_click_{0}", withdrawClickLv);

    /// <summary>
    /// Shares its kind of id with GetCUS_BUFF_, but the prefix keeps the events apart: id 7 gives
    /// "cus_withdraw_buff_7" here and "cus_buff_7" there.
    /// </summary>
    public static string GetCUS_WITHDRAW_BUFF_(int buffId) => string.Format(CultureInfo.InvariantCulture, "cus_withdraw_buff_{0}", buffId);

    public static string GetCUS_BUFF_(int buffId) => string.Format(CultureInfo.InvariantCulture, "cus_buff_{0}", buffId);
}
