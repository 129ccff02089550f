using System.Globalization;
using Engine;
using MapleKit;

namespace Tarn;

public sealed partial class UIMain
{
    public const int OnlineGiftSeconds = 120;
    public const string OnlineGiftReady = "可领取";

    private PageRoutine? _onlineGiftTick;

    /// <summary>The online gift's countdown text for <paramref name="seconds"/> left: minutes and seconds, two digits each.</summary>
    public static string OnlineGiftCountdown(int seconds) =>
        string.Format(CultureInfo.InvariantCulture, "{0:D2}分{1:D2}秒", seconds / 60, seconds % 60);

    /// <summary>Preference key: the online gift finished its countdown and waits to be taken, across restarts.</summary>
    public const string OnlineGiftReadyKey = "online_gift_ready";

    /// <summary>
    /// Counts 120 s down on the online-gift button, which can be taken at 0. A gift that was ready when the game
    /// closed is ready at once; taking it clears the mark (<see cref="OnOnlineGiftTaken"/>).
    /// </summary>
    public void InitOnlineGiftTick()
    {
        StopRoutine(ref _onlineGiftTick);
        onlineGift_btn.Interactable = false;
        if (LocalBoolProperty.GetBool(OnlineGiftReadyKey))
        {
            onlineGiftTime_txtpro.Text = OnlineGiftReady;
            onlineGift_btn.Interactable = true;
            return;
        }
        _onlineGiftTick = StartRoutine(async ct =>
        {
            // Counted from the start on the real clock, so the waits between frames do not add up to a slower countdown.
            var loop = Runtime.Require.Loop;
            var clock = Runtime.Require.Clock;
            var start = clock.RealTime;
            int Left() => Math.Max(0, OnlineGiftSeconds - (int)Math.Floor(clock.RealTime - start + 1e-9));
            var shown = -1;
            for (var left = Left(); left > 0; left = Left())
            {
                if (left != shown) onlineGiftTime_txtpro.Text = OnlineGiftCountdown(shown = left);
                await loop.NextFrame(ct: ct);
            }
            LocalBoolProperty.SetBool(OnlineGiftReadyKey, true);
            onlineGiftTime_txtpro.Text = OnlineGiftReady;
            onlineGift_btn.Interactable = true;
        });
    }

    /// <summary>The gift was taken: the next one counts down from the start.</summary>
    private void OnOnlineGiftTaken()
    {
        LocalBoolProperty.SetBool(OnlineGiftReadyKey, false);
        InitOnlineGiftTick();
    }

    /// <summary>Every second: the red points of the entries whose pages report something to show, and the offline mark.</summary>
    public void RegisterRedPointCheck()
    {
        StartRoutine(async ct =>
        {
            var loop = Runtime.Require.Loop;
            while (!ct.IsCancellationRequested)
            {
                RefreshRedPoints();
                await loop.Delay(1.0, realTime: true, ct: ct);
            }
        });
    }

    private void RefreshRedPoints()
    {
        var board = BattleHandleSystem.Instance;
        newUserGift_img.Node.SetActive(board.HasRedPoint(eFuncType.eNewPlayerReward));
        limitActivity_img.Node.SetActive(board.HasRedPoint(eFuncType.eActivity));
        withdrawThousand_img.Node.SetActive(board.HasRedPoint(eFuncType.eThousandWithdrawa));
        petBook_img.Node.SetActive(board.HasRedPoint(eFuncType.ePetMap));
        ShowOfflineMark();
    }
}
