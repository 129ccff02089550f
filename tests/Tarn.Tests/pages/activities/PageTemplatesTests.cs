/*
 * Opens each listed page once in a fresh game, lets it run for a second of game time and then
 * reads the game's log. A missing widget or asset is expected to show up there as a warning or
 * worse, so one theory covers all the templates without knowing their contents.
 */
using Engine;
using MapleKit;

namespace Tarn.Tests.Pages.Activities;

/// <summary>Every activity and pet page opens from its template with all its widgets bound and its assets found.</summary>
public sealed class PageTemplatesTests
{
    /// <summary>
    /// The second value is the page's single open argument; null means it is opened with none. The
    /// 0 for UIFreeLevelUp is a real argument, a board slot.
    /// </summary>
    public static TheoryData<string, int?> Pages => new()
    {
        { UITask.PATH, null },
        { UIClockIn.PATH, null },
        { UINewUserGift.PATH, null },
        { UINextDay.PATH, null },
        { UICooperation.PATH, null },
        { UIPetMap.PATH, null },
        { UIUnLockNewPet.PATH, 4 },
        { UIFreeLevelUp.PATH, 0 },
        { UISupplyEnergy.PATH, null },
        { UIPetMapUnlockPopup.PATH, null },
    };

    [Theory]
    [MemberData(nameof(Pages))]
    public void The_page_opens_with_every_widget_bound(string path, int? argument)
    {
        using var host = new ActivityHost();
        // Puts a level 3 pet in slot 0, the slot the UIFreeLevelUp case is opened for.
        host.OnLoop(() => host.Access.mShowItemsData.AddItem(Battle.Board.BoardFixture.PetItem(0, 3)));

        var page = argument is { } a ? host.Open<PageBase>(path, a) : host.Open<PageBase>(path);
        host.Host.Advance(1.0);

        Assert.Equal(path, page.PageName);
        List<string> problems;
        lock (host.Client.Game.Lines)
        {
            // ToList runs the query while the lock is held; a lazy query would read the shared
            // list after its release. Lines starting with "Load LocalCfg" are left out and do not
            // fail the test.
            problems = host.Client.Game.Lines
                .Where(l => l.Level >= LogLevel.Warning && !l.Text.StartsWith("Load LocalCfg", StringComparison.Ordinal))
                .Select(l => l.Text)
                .ToList();
        }
        Assert.Empty(problems);
    }
}
