using GameRedPack;
using MapleKit;

namespace Tarn.Tests.Bot;

/// <summary>The pages behind the main page's buttons, each opened by a tap and used once.</summary>
public sealed partial class BotScenario
{
    /// <summary>What every run must reach.</summary>
    private static readonly string[] Required =
    [
        Bought, Merged, Sold,
    ];

    private void VisitPages()
    {
    }

    /// <summary>Takes the open red packet: free when offered, else through the video; then closes it.</summary>
    private void ClaimRedPack(string what)
    {
        _bot.WaitUntil(() => _bot.OpenPage(UIMain.RedPackPath) is RedPack, "the red packet page of " + what);
        var page = (RedPack)_bot.OpenPage(UIMain.RedPackPath)!;
        _bot.Ledger.Visit(UIMain.RedPackPath);
        _bot.Ledger.Visit("red packet: " + page.Kind);
        _bot.Play(0.6);
        foreach (var claim in new[] { "FreeRedLine_btn", "RedLine_btn", "redlevelVideo_btn", "redlevelbossVideo_btn" })
        {
            if (BotDriver.Shown(page, claim) is not { } button) continue;
            _bot.Click(button);
            _bot.WaitUntil(() => page.Opening.Claim is { IsCompleted: true } || page.IsClosed, "the claim of " + what, 30);
            break;
        }
        _bot.Play(1.5);
        if (!page.IsClosed && !page.IsDestroyed) _bot.Close(page);
        Check(what);
    }
}
