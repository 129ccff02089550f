/*
 * Checks the two ways the battle is held, by an open page and by the host clock, and the queue
 * that shows the game's own popups. The holding tests wait for live monsters and bullets, sample
 * their positions, let time pass and compare, then lift the hold and look for movement. The popup
 * tests use a quiet battle, ask GamePopups for pages and watch when each one appears. Calls that
 * touch the game go through the loop, and the helpers at the end open the player's page and take
 * the position samples.
 */
using System.Numerics;
using Engine;
using Engine.Testing;
using MapleKit;

namespace Tarn.Tests.Battle.Board;

/// <summary>The battle stands still behind a page the player opened, and the game's own popups take turns.</summary>
public sealed class BattleWaitsTests
{
    private const string PlayerPage = "Common/UISetting";

    [Fact]
    public void Behind_a_page_monsters_waves_and_bullets_hold_while_the_page_and_real_time_go_on()
    {
        using var f = new BoardFixture(beforeStart: b => b.LayOut((0, 3), (1, 3), (2, 3)));
        // Both a monster and a bullet must exist, or the comparisons below would hold for empty
        // lists.
        f.RunUntil(() => LevelSystem.Instance.mCurLevel is { } level && level.mMonsterContainer.Count > 0 && BulletFlight.Current.Count > 0);
        var level = LevelSystem.Instance.mCurLevel!;
        var page = Open(f, PlayerPage);
        f.Host.Step(2);
        var monsters = Positions(level);
        var waves = level.mCurBatchIndex;
        var battleTime = BattleClock.Current.Time;
        var bullets = BulletPositions(f);
        var realTime = f.Host.Clock.RealTime;
        var tweened = 0f;
        // A five-second tween started behind the page must reach 1 within the 25 seconds, which
        // shows that tweens do not follow the battle clock.
        f.OnLoop(() => Tween.Float(0, 1, 5, v => tweened = v));

        f.Host.Advance(25);

        Assert.True(BattleClock.Current.IsHeld);
        Assert.Equal(battleTime, BattleClock.Current.Time);
        Assert.Equal(monsters, Positions(level));
        Assert.Equal(waves, level.mCurBatchIndex);
        Assert.Equal(bullets, BulletPositions(f));
        Assert.False(level.IsEnded);
        Assert.Equal(1f, tweened);
        // The small tolerance allows for rounding when many frame times are added up.
        Assert.True(f.Host.Clock.RealTime - realTime >= 25 - 1e-6);

        f.OnLoop(page.Close);
        f.Host.Advance(1);
        Assert.False(BattleClock.Current.IsHeld);
        Assert.NotEqual(monsters, Positions(level));
    }

    [Fact]
    public void With_the_whole_game_held_in_the_background_bullets_in_flight_hold_too()
    {
        using var f = new BoardFixture(beforeStart: b => b.LayOut((0, 3), (1, 3), (2, 3)));
        f.RunUntil(() => LevelSystem.Instance.mCurLevel is { } level && level.mMonsterContainer.Count > 0 && BulletFlight.Current.Count > 0);
        var background = new object();
        f.Host.Clock.Hold(background);
        // Positions are sampled one step after the hold, so the thirty steps below are compared
        // with a frame that was already held.
        f.Host.Step(1);
        var bullets = BulletPositions(f);

        f.Host.Step(30);

        Assert.True(BattleClock.Current.IsHeld);
        Assert.Equal(bullets, BulletPositions(f));
        f.Host.Clock.Release(background);
        f.Host.Step(4);
        Assert.False(BattleClock.Current.IsHeld);
        Assert.NotEqual(bullets, BulletPositions(f));
    }

    [Fact]
    public void The_games_popups_wait_for_the_players_page_and_then_come_one_at_a_time()
    {
        using var f = new BoardFixture(BoardFixture.QuietBattle);
        var reading = Open(f, PlayerPage);
        var queue = GamePopups.Current;
        Task<PageBase?> stake = null!, defeat = null!;
        // Both popups are requested in one callback while the player's page is open, so their
        // order in the queue is fixed: stake first, defeat second.
        f.OnLoop(() =>
        {
            stake = GamePopups.ShowAsync(stakeChoose_view.PATH);
            defeat = GamePopups.ShowAsync(settleFail_view.PATH);
        });

        f.Host.Advance(5);
        Assert.Null(Maple.FindPage(stakeChoose_view.PATH));
        // Requests held back by the player's page count as pending.
        Assert.Equal(2, queue.Pending);

        f.OnLoop(reading.Close);
        f.RunUntil(() => Maple.FindPage(stakeChoose_view.PATH) is { IsClosed: false });
        Assert.Same(Maple.FindPage(stakeChoose_view.PATH), queue.Showing);
        f.Host.Advance(5);
        // The first popup is still open, so the second must stay away, however long that lasts.
        Assert.Null(Maple.FindPage(settleFail_view.PATH));

        f.OnLoop(() => Maple.FindPage(stakeChoose_view.PATH)!.Close());
        f.RunUntil(() => stake.IsCompleted && Maple.FindPage(settleFail_view.PATH) is { IsClosed: false });
        // The defeat page has left the queue by being shown, so nothing is pending although its
        // task is not finished: a popup's task completes once its page has closed.
        Assert.Equal(0, queue.Pending);
        f.OnLoop(() => Maple.FindPage(settleFail_view.PATH)!.Close());
        f.RunUntil(() => defeat.IsCompleted);
        Assert.Null(queue.Showing);
    }

    [Fact]
    public void A_popup_never_appears_under_a_finger_that_is_down()
    {
        using var f = new BoardFixture(BoardFixture.QuietBattle);
        var at = new Vector2(30, 30);
        // The finger goes down before the request, so the popup has to wait from the start.
        f.Host.PointerDown(at);
        f.OnLoop(() => GamePopups.ShowAsync(settleFail_view.PATH).Forget("test popup"));

        f.Host.Advance(3);
        Assert.Null(Maple.FindPage(settleFail_view.PATH));

        f.Host.PointerUp(at);
        f.Host.Step();
        // The release just now was the player's tap; the popup comes once the screen has been quiet a moment.
        Assert.Null(Maple.FindPage(settleFail_view.PATH));
        f.RunUntil(() => Maple.FindPage(settleFail_view.PATH) is { IsClosed: false });
    }

    private static PageBase Open(BoardFixture f, string path)
    {
        // The open is started on the loop and the host is run until its task ends, then for one
        // more step. A null result becomes an exception, so a test stops here rather than at a
        // later check.
        Task<PageBase?> open = null!;
        f.OnLoop(() => open = Maple.OpenPageAsync<PageBase>(path));
        f.RunUntil(() => open.IsCompleted);
        f.Host.Step();
        return open.Result ?? throw new InvalidOperationException(path + " did not open");
    }

    /// <summary>
    /// Builds a new list of values, so an earlier sample does not change as monsters move.
    /// Destroyed monsters are left out.
    /// </summary>
    private static List<Vector3> Positions(Level level) =>
        level.mMonsterContainer.Where(m => !m.IsDestroy()).Select(m => m.GetPosByLocal()).ToList();

    /// <summary>
    /// Only active children count, so inactive nodes under the bullet parent do not enter the
    /// comparison.
    /// </summary>
    private static List<Vector3> BulletPositions(BoardFixture f) =>
        f.View.GetBulletParent().Children.Where(n => n.ActiveSelf).Select(n => n.LocalPosition).ToList();
}
