using Engine;
using MapleKit;
using Tarn.Tests.Battle;

namespace Tarn.Tests.Audio;

/// <summary>The battle's sounds through the recording output: what plays on a merge and a kill, and mute.</summary>
public sealed class GameSoundsTests : IDisposable
{
    private readonly BattleFixture _battle = new(BattleTables.Levels, BattleTables.Monsters);
    private readonly RecordingAudioBackend _output = new();

    public GameSoundsTests()
    {
        _battle.Host.Runtime.SetService(new Preferences(Path.Combine(_battle.Game.DataDir, Preferences.FileName)));
        _battle.Host.Runtime.Service<AudioOutput>().Backend = _output;
        ManagerRegistry.Create(typeof(AudioManager).FullName)!.Initialize();
    }

    public void Dispose() => _battle.Dispose();

    private static AudioManager Audio => AudioManager.Required;

    /// <summary>Steps frames (with real pauses for the first load of a clip) until <paramref name="clip"/> has played.</summary>
    private void StepUntilPlayed(string clip)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (_output.CountPlays(clip) == 0 && DateTime.UtcNow < deadline)
        {
            _battle.Host.Step();
            Thread.Sleep(1);
        }
        Assert.True(_output.CountPlays(clip) > 0, $"{clip} did not play; played: {string.Join(", ", _output.Plays.Select(p => p.Clip))}");
    }

    private void MergeTwoLevelOnePets()
    {
        _battle.OnLoop(() =>
        {
            Assert.True(BattleHandleSystem.Instance.GeneratePets(1));
            Assert.True(BattleHandleSystem.Instance.GeneratePets(1));
            Assert.True(BattleHandleSystem.Instance.QuickCombine());
        });
    }

    [Fact]
    public void A_bought_pet_a_merge_and_a_kill_play_their_sounds()
    {
        _battle.Start(0);
        MergeTwoLevelOnePets();
        StepUntilPlayed("pet_merge");
        StepUntilPlayed("pet_buy");

        _battle.StepUntilSpawned(3);
        foreach (var monster in _battle.Level.mMonsterContainer.ToList()) _battle.Kill(monster);
        StepUntilPlayed("monster_die");
        Assert.All(_output.Plays, p => Assert.True(p.Audible, $"{p.Clip} was not audible"));
    }

    [Fact]
    public void A_passed_level_plays_its_fanfare_and_a_boss_level_its_arrival_then_its_failure()
    {
        var level = _battle.Start(1);
        _battle.StepUntilSpawned(7);
        foreach (var m in level.mMonsterContainer.ToList()) _battle.Kill(m);
        StepUntilPlayed("level_pass");
        Assert.Equal(0, _output.CountPlays("level_fail"));

        // The next level (2) is the boss level of the test tables; its walker reaches the end line.
        _battle.Advance(0.1);
        Assert.True(_battle.Level.mIsBoss);
        StepUntilPlayed("boss_arrive");
        // The passed level's red packet holds the battle until it is closed.
        _battle.WaitForPage(GameRedPack.Consts.redPath);
        _battle.ClosePage(GameRedPack.Consts.redPath);
        _battle.Advance(5);
        StepUntilPlayed("level_fail");
        Assert.Equal(1, _output.CountPlays("level_pass"));
    }

    [Fact]
    public void Mute_silences_the_music_and_every_later_sound()
    {
        _battle.OnLoop(GameSounds.PlayMainMusic);
        StepUntilPlayed("bgm_main");
        _battle.OnLoop(() => Audio.IsMute = true);
        _battle.Start(0);
        MergeTwoLevelOnePets();
        StepUntilPlayed("pet_merge");

        Assert.True(_output.Voices.Count >= 2);
        Assert.All(_output.Voices, v => Assert.True(v.Mute));
        Assert.All(_output.Plays.Skip(1), p => Assert.False(p.Audible, $"{p.Clip} was audible while muted"));
    }

    [Fact]
    public void Shots_and_hits_pass_at_most_once_per_gap_and_two_at_a_time()
    {
        _output.PlaySeconds = 0.5;
        _battle.OnLoop(GameSounds.PetShot);
        StepUntilPlayed("pet_shot");
        _battle.OnLoop(GameSounds.MonsterHit);
        StepUntilPlayed("monster_hit");
        _output.FinishAll();
        _battle.Host.Step();
        var before = _output.Plays.Count;

        // A second of a full board: fifteen shots and hits every frame, each sound lasting half a second.
        for (var frame = 0; frame < 60; frame++)
        {
            _battle.OnLoop(() =>
            {
                for (var i = 0; i < 15; i++)
                {
                    GameSounds.PetShot();
                    GameSounds.MonsterHit();
                }
            });
            _battle.Host.Step();
            Assert.InRange(Audio.GetPlayingCount(GameSounds.PetShotPath), 0, 2);
        }

        var shots = _output.Plays.Skip(before).Count(p => p.Clip == "pet_shot");
        var hits = _output.Plays.Skip(before).Count(p => p.Clip == "monster_hit");
        // Two at a time, each half a second: at most four in the second, and the gap lets at least two through.
        Assert.InRange(shots, 2, 4);
        Assert.InRange(hits, 2, 4);
    }
}
