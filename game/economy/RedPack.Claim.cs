using System.Globalization;
using System.Numerics;
using Engine;
using MapleKit;
using Tarn;
using Tarn.Ads;
using Tarn.Data;

namespace GameRedPack;

public sealed partial class RedPack
{
    /// <summary>Video claim: claims once the rewarded video is granted; otherwise the offer stays.</summary>
    public void Reward() => RewardAsync().Forget("RedPack.Reward");

    public async Task RewardAsync()
    {
        if (_opening.ClaimStarted || _closing) return;
        if (!await AdsManager.Instance.ShowAd(AdsManager.AD_UNIFIEDRV, "")) return;
        if (IsClosed || _closing) return;
        CallBeak(true);
    }

    /// <summary>Free claim (air drop): claims, and the free packet restarts the count of paid ones.</summary>
    public void FreeClaim()
    {
        if (_opening.ClaimStarted || _closing) return;
        CallBeak(false);
        if (redPack == RedPackType.AirDrop) RedPackManager.Instance.VideoAdd(true);
    }

    /// <summary>The claim: shows the result panel and reports the amounts; the bar grows while the server answers.</summary>
    public void CallBeak(bool isVideo)
    {
        if (_opening.ClaimStarted) return;
        redTrs?.SetActive(false);
        RedNum_tr?.SetActive(true);
        if (RedNum_tr != null) RedPackManager.Instance.DoSclceAnim(RedNum_tr);
        if (redPack == RedPackType.Activity)
        {
            panrtSlider_tr?.SetActive(false);
            active_tr?.SetActive(true);
            SetText(RedSliser_txtpro, redPackNum.ToString(CultureInfo.InvariantCulture));
            GameSounds.RedPackClaim();
            return;
        }
        panrtSlider_tr?.SetActive(true);
        active_tr?.SetActive(false);
        var start = LocalAccess.Instance?.PlayerData?.RedPacketInfo.current_progress ?? 0f;
        if (green_img != null) green_img.FillAmount = start;
        ShowBar(start);
        _barTween = Tween.Float(start, start + randomRed, 1f, ShowBar).SetTarget(this);
        SetText(RedSliser_txtpro, percentageRed + "%");
        var type = redPack;
        var tickets = redPackNum;
        var progress = randomRed;
        if (_opening.TryStartClaim(() => RedPackManager.Instance.ClaimAsync(type, tickets, progress)))
        {
            AfterClaim(_opening.Claim!, start).Forget("RedPack.Claim");
        }
    }

    /// <summary>A refused claim puts the bar back and says so; nothing shows a gain the server did not grant.</summary>
    private async Task AfterClaim(Task<bool> claim, float start)
    {
        if (await claim)
        {
            GameSounds.RedPackClaim();
            return;
        }
        UIToastPopup.Show(ClaimFailedToast);
        if (IsClosed) return;
        _barTween.Kill();
        ShowBar(start);
        SetText(RedSliser_txtpro, "0%");
    }

    /// <summary>One step of the result bar: the fill and the marker stop at full while the value runs on.</summary>
    private void ShowBar(float value)
    {
        var v = MathF.Min(value, 1f);
        if (move_tr != null && !move_tr.IsDestroyed) move_tr.LocalPosition = move_tr.LocalPosition with { X = v * Width };
        if (yellow_img != null && !yellow_img.IsDestroyed)
        {
            yellow_img.FillAmount = v;
            SetText(vanle_txtpro, string.Format(CultureInfo.InvariantCulture, "{0}%", (yellow_img.FillAmount * 100).ToString("F2", CultureInfo.InvariantCulture)));
        }
    }

    /// <summary>Decline from an offer panel: nothing was claimed.</summary>
    public void Decline()
    {
        AdsManager.Instance.CloseAd(AdsManager.AD_NATIVE);
        CloseAnimated();
    }

    /// <summary>Close from the result or boss panel.</summary>
    public void CloseBtn()
    {
        AdsManager.Instance.CloseAd(AdsManager.AD_NATIVE);
        CloseAnimated();
    }

    private void OpenWithdraw()
    {
        CloseAnimated();
        Maple.OpenPageAsyncForget(WithdrawPath);
    }

    /// <summary>The opener hears as the close animation starts (or once the claim in flight ends).</summary>
    private void CloseAnimated()
    {
        if (_closing) return;
        _closing = true;
        bg_tr?.SetActive(false);
        _opening.Finish();
        RedPackManager.Instance.DoSclceAnimBeak(Node, Close);
    }

    protected override void OnPageClose()
    {
        _barTween.Kill();
        _opening.Finish();
    }
}
