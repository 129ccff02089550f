using Engine;
using MapleKit;

namespace Tarn;

/// <summary>
/// The game's music and sounds by name. Each call is a no-op until the audio manager runs, so game code calls
/// them freely; frequent battle sounds pass through a <see cref="SoundGate"/>.
/// </summary>
public static class GameSounds
{
    public const string MainMusic = "Audio/bgm_main";
    public const string ClickPath = "Audio/ui_click";
    public const string BuyPetPath = "Audio/pet_buy";
    public const string MergePath = "Audio/pet_merge";
    public const string PetShotPath = "Audio/pet_shot";
    public const string MonsterHitPath = "Audio/monster_hit";
    public const string MonsterDiePath = "Audio/monster_die";
    public const string BossArrivePath = "Audio/boss_arrive";
    public const string LevelPassPath = "Audio/level_pass";
    public const string LevelFailPath = "Audio/level_fail";
    public const string RedPackOpenPath = "Audio/redpack_open";
    public const string RedPackClaimPath = "Audio/redpack_claim";
    public const string FlyArrivePath = "Audio/fly_arrive";
    public const string ToastPath = "Audio/toast";

    private static readonly SoundGate ShotGate = new(PetShotPath, 0.09, 2);
    private static readonly SoundGate HitGate = new(MonsterHitPath, 0.07, 2);
    private static readonly SoundGate DieGate = new(MonsterDiePath, 0.05, 3);
    private static readonly SoundGate FlyGate = new(FlyArrivePath, 0.08, 2);

    /// <summary>Every path the game plays, for preloading and checks.</summary>
    public static readonly string[] AllPaths =
    [
        MainMusic, ClickPath, BuyPetPath, MergePath, PetShotPath, MonsterHitPath, MonsterDiePath, BossArrivePath,
        LevelPassPath, LevelFailPath, RedPackOpenPath, RedPackClaimPath, FlyArrivePath, ToastPath,
    ];

    /// <summary>The settings page's music switch: full music volume or none (the track keeps running silently).</summary>
    public static bool MusicOn
    {
        get => Audio is not { } audio || audio.MusicVolume > 0f;
        set
        {
            if (Audio is { } audio) audio.MusicVolume = value ? 1f : 0f;
        }
    }

    /// <summary>The settings page's sound switch: full sound volume or none (then no sound is even loaded).</summary>
    public static bool SoundOn
    {
        get => Audio is not { } audio || audio.SoundVolume > 0f;
        set
        {
            if (Audio is { } audio) audio.SoundVolume = value ? 1f : 0f;
        }
    }

    /// <summary>The settings page's music slider, 0–1 (stored by the audio manager; 1 until it runs).</summary>
    public static float MusicVolume
    {
        get => Audio?.MusicVolume ?? 1f;
        set
        {
            if (Audio is { } audio) audio.MusicVolume = value;
        }
    }

    /// <summary>The settings page's sound slider, 0–1 (stored by the audio manager; 1 until it runs).</summary>
    public static float SoundVolume
    {
        get => Audio?.SoundVolume ?? 1f;
        set
        {
            if (Audio is { } audio) audio.SoundVolume = value;
        }
    }

    /// <summary>Gives every framework button its tap sound; call once at start-up.</summary>
    public static void Install() => ButtonClick.ClickSound = Click;

    public static void PlayMainMusic()
    {
        if (Audio is { } audio) audio.PlayMusic(MainMusic);
    }

    public static void Click() => Play(ClickPath);
    public static void BuyPet() => Play(BuyPetPath);
    public static void Merge() => Play(MergePath);
    public static void PetShot() => Play(ShotGate);
    public static void MonsterHit() => Play(HitGate);
    public static void MonsterDie() => Play(DieGate);
    public static void BossArrive() => Play(BossArrivePath);
    public static void LevelPassed() => Play(LevelPassPath);
    public static void LevelFailed() => Play(LevelFailPath);
    public static void RedPackOpen() => Play(RedPackOpenPath);
    public static void RedPackClaim() => Play(RedPackClaimPath);
    public static void FlyArrive() => Play(FlyGate);
    public static void Toast() => Play(ToastPath);

    /// <summary>The running audio manager of the current game, or nothing (tests and tools without sound).</summary>
    private static AudioManager? Audio => AudioManager.Instance is { IsRunning: true } audio ? audio : null;

    private static void Play(string path)
    {
        if (Audio is { } audio) audio.PlaySound(path);
    }

    private static void Play(SoundGate gate)
    {
        if (Audio is { } audio && gate.TryPass(audio)) audio.PlaySound(gate.Path);
    }
}
