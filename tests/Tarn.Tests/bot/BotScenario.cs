using MapleKit;
using Tarn.Common;

namespace Tarn.Tests.Bot;

/// <summary>The bot's game, step by step; each step ends with the totals and the log checked.</summary>
public sealed class BotScenario
{
    private readonly BotDriver _bot;

    public BotScenario(BotDriver bot)
    {
        _bot = bot;
    }

    public void Run()
    {
        Consent();
    }

    private void Consent()
    {
        var popup = _bot.WaitForPage<UIPrivacyPopup>(UIPrivacyPopup.PATH);
        _bot.Click(popup, "Content/agreeButton");
        var main = _bot.WaitForPage<UIMain>(UIMain.PATH, 120);
        _bot.CheckNoErrors("the start-up");
    }
}
