/*
 * Checks how a bullet picks its target, flies and does damage, and what follows for the monster,
 * from the hit bar to the ticket payment. Most tests call FirstWaveAt to get three standing
 * monsters, then either shoot with FireFrom or hit and kill directly through the fixture. Time
 * moves only when a test steps frames or advances seconds, so the delays can be checked from both
 * sides. Calls that change the battle go through OnLoop or the fixture's Kill.
 */
using System.Numerics;
using Engine;
using Game.Cfg;
using MapleKit;

namespace Tarn.Tests.Battle;

/// <summary>Targeting, bullet flight and damage, and what a hit and a kill do to a monster.</summary>
public sealed class CombatTests : IDisposable
{
    private readonly BattleFixture _battle = new(BattleTables.Levels, BattleTables.Monsters);

    public void Dispose() => _battle.Dispose();

    /// <summary>Starts level 0, lets its first wave of three spawn and holds the monsters at the given places.</summary>
    private List<Monster> FirstWaveAt(params Vector2[] places)
    {
        // Row 0 begins with three orders of one monster each, so the list holds exactly three, in
        // spawn order.
        var level = _battle.Start(0);
        _battle.StepUntilSpawned(3);
        var monsters = level.mMonsterContainer.ToList();
        for (var i = 0; i < monsters.Count; i++)
        {
            // The walk is stopped first, or it would carry the monster away from the place set
            // next. Monsters without a given place stop where they are.
            monsters[i].KillAll();
            // Set exactly: a relative move from a random spawn point could leave an ulp that breaks a tie.
            if (i < places.Length) monsters[i].Node.AnchoredPosition = places[i];
        }
        return monsters;
    }

    private Bullet FireFrom(Vector2 shooter, int bulletId = 101, int stakeLv = 0)
    {
        var pet = new StubShooter(_battle.Stage.Stakes, shooter, bulletId);
        Bullet? bullet = null;
        _battle.OnLoop(() => bullet = Bullet.Fire(_battle.Level, pet.Node, bulletId, stakeLv));
        return bullet ?? throw new InvalidOperationException("No bullet was fired.");
    }

    /// <summary>
    /// In the first row the shooter is at x 10, so the distances are about 232.6, 100.5 and 214.7
    /// and monster 1 wins. The last row kills monster 1, and 214.7 then beats 232.6, which gives
    /// monster 2. The tie rows put monsters 0 and 1 both exactly 100 away.
    /// </summary>
    [Theory]
    [InlineData(-200, 100, 0, 100, 200, 100, 10, -1, 1)]   // the nearest
    [InlineData(-100, 0, 100, 0, 0, 300, 0, -1, 0)]       // a tie keeps the one spawned first
    [InlineData(100, 0, -100, 0, 0, 300, 0, -1, 0)]       // ... whichever side it is on
    [InlineData(-200, 100, 0, 100, 200, 100, 10, 1, 2)]   // a dead monster is never a target
    public void Bullets_target_the_nearest_living_monster_and_ties_go_to_the_earlier(
        float x0, float y0, float x1, float y1, float x2, float y2, float shooterX, int dead, int expected)
    {
        // The bullet starts 48.5 above the shooter: a shooter at y -48.5 fires from y 0.
        var monsters = FirstWaveAt(new(x0, y0), new(x1, y1), new(x2, y2));
        if (dead >= 0) _battle.Kill(monsters[dead]);
        var bullet = FireFrom(new Vector2(shooterX, -48.5f));
        Assert.Same(monsters[expected], bullet.mTarget);
        Assert.Equal("bullet_" + monsters[expected].GetEntityName(), bullet.GetEntityName());
    }

    /// <summary>
    /// The bonus is one point per stake level here: 10 + 2 = 12 leaves 18 of the 30 hit points.
    /// </summary>
    [Theory]
    [InlineData(0, 10f)]
    [InlineData(2, 12f)]
    [InlineData(5, 15f)]
    public void A_hit_deals_the_bullet_damage_plus_the_stake_bonus_at_the_moment_of_firing(int stakeLv, float expected)
    {
        Assert.Equal(10f, Maple.GetCfg<BulletCfg>()!.GetEntryByKey(101)!.mAttackNumber);
        var monster = FirstWaveAt(new Vector2(0, 300))[0];
        var bullet = FireFrom(new Vector2(0, -400), 101, stakeLv);
        // The target turns null once the bullet has hit. The limit of 600 frames, 10 s at 60
        // frames a second, makes a bullet that never arrives fail the next check instead of
        // hanging the test.
        for (var i = 0; i < 600 && bullet.mTarget != null; i++) _battle.Host.Step();
        Assert.Null(bullet.mTarget);
        Assert.Equal(30f - expected, monster.mCurHp, 3);
        // Two frames are one bullet step, enough for the spent bullet to be parked.
        _battle.Host.Step(2);
        Assert.True(bullet.IsDestroy());
    }

    [Fact]
    public void A_bullet_steps_every_second_frame_and_shrinks_to_three_quarters_over_the_distance_to_the_spawn_point()
    {
        var monster = FirstWaveAt(new Vector2(0, 300))[0];
        var bullet = FireFrom(new Vector2(0, -400));
        var start = bullet.GetPosByLocal();
        var moves = new List<bool>();
        var previous = start;
        for (var i = 0; i < 6; i++)
        {
            _battle.Host.Step();
            var now = bullet.GetPosByLocal();
            moves.Add(now != previous);
            previous = now;
        }
        Assert.Equal([false, true, false, true, false, true], moves);

        var covered = Vector3.Distance(start, bullet.GetPosByLocal());
        Assert.Equal(3 * bullet.mSpeed, covered, 2);
        // Each step scales for the distance covered before it moves.
        Assert.Equal(1 - 0.25f * (covered - bullet.mSpeed) / bullet.mTotalDis, bullet.Node.LocalScale.X, 0.0005f);
        // The monster was moved by hand after it spawned, so its spawn point, not y 300, decides
        // the sign.
        Assert.Equal(monster.GetBornPosByWorld().Y > start.Y, bullet.mTotalDis > 0);
    }

    [Fact]
    public void A_bullet_whose_target_dies_first_is_parked_without_effect()
    {
        var monsters = FirstWaveAt(new Vector2(0, 300), new Vector2(-250, 300));
        var bullet = FireFrom(new Vector2(0, -400));
        _battle.Kill(monsters[0]);
        _battle.Host.Step(2);
        Assert.True(bullet.IsDestroy());
        // The second monster keeps its full 30, so the bullet did not switch to it.
        Assert.Equal(30f, monsters[1].mCurHp);
    }

    [Fact]
    public void Hits_fill_the_bar_alternate_the_shake_flash_red_for_a_tenth_and_the_kill_pays_tickets_two_seconds_later()
    {
        var monster = FirstWaveAt()[0];
        var body = monster.Node.Find("roleImg")!;
        var shake = body.GetComponent<Animator>()!;
        var skin = body.GetComponent<SkeletonGraphic>()!;
        var bar = monster.Node.Find("slider/bar")!.GetComponent<Image>()!;
        var tickets = _battle.Game.Access.PlayerData.RedpackTicketCount;
        var before = tickets.Value;
        Assert.False(monster.Node.Find("slider")!.ActiveSelf);

        _battle.OnLoop(() => monster.DamageBlood(10));
        Assert.True(monster.Node.Find("slider")!.ActiveSelf);
        // 30 - 10 leaves 20 of 30, hence two thirds; the next hit leaves 10 and switches the shake
        // value from 1 to 2.
        Assert.Equal((2f / 3, 1, Color.Red), (bar.FillAmount, shake.GetInteger("shake"), skin.Color));
        _battle.Advance(0.05);
        _battle.OnLoop(() => monster.DamageBlood(10));
        Assert.Equal((1f / 3, 2), (bar.FillAmount, shake.GetInteger("shake")));
        _battle.Advance(0.07); // the first hit's own reset, inside the second hit's tenth
        Assert.Equal(Color.White, skin.Color);

        // The third 10 brings the hit points to 0. The node then goes to the cache for reuse, so a
        // red tint left on it would show up on a later monster.
        _battle.OnLoop(() => monster.DamageBlood(10));
        Assert.True(monster.IsDestroy());
        Assert.Equal(Color.White, skin.Color);
        Assert.Equal(CacheMachine.Instance.Node, monster.Node.Parent);
        // 1.9 s is just short of the two-second delay, and the next 0.2 s cross it.
        _battle.Advance(1.9);
        Assert.Equal(before, tickets.Value);
        _battle.Advance(0.2);
        Assert.Equal(before + Maple.GetCfg<GameSettingCfg>()!.GetEntryByIndex(0)!.Compound_reward_tickets, tickets.Value);
    }

    [Fact]
    public void A_kill_pays_no_tickets_once_the_battle_view_is_gone()
    {
        var monster = FirstWaveAt()[0];
        var tickets = _battle.Game.Access.PlayerData.RedpackTicketCount;
        var before = tickets.Value;

        _battle.Kill(monster);
        // The view goes away 1.0 s after the kill, while the payment is pending; 1.5 s more pass
        // the moment at which it would have been made.
        _battle.Advance(1.0);
        _battle.OnLoop(_battle.Stage.Root.Destroy);
        _battle.Advance(1.5);

        Assert.Equal(before, tickets.Value);
    }

    [Fact]
    public void The_last_kill_passes_at_once_and_its_tickets_still_come_after_the_next_level_began()
    {
        // Row 3 has a single monster, so one kill completes the level.
        var level = _battle.Start(3);
        _battle.StepUntilSpawned(1);
        var tickets = _battle.Game.Access.PlayerData.RedpackTicketCount;
        var before = tickets.Value;
        _battle.Kill(level.mMonsterContainer[0]);
        Assert.True(level.IsEnded);
        _battle.Advance(2.1);
        // The payment must outlive its own level: by now another level object is current, yet the
        // tickets arrive.
        Assert.NotSame(level, _battle.Levels.mCurLevel);
        Assert.True(tickets.Value > before);
    }
}
