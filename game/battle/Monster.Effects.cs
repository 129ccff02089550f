using System.Numerics;
using Engine;

namespace Tarn;

/// <summary>The monster's one-shot effects: hit bursts, the spawn puff and the death burst, all from the effect pools.</summary>
public sealed partial class Monster
{
    private static readonly Action<object> TintBack = static s =>
    {
        var monster = (Monster)s;
        if (!monster.mIsDestroy) monster.SetMonsterColorState(false);
    };

    private static readonly Action<object> ParkBoom = static s => CacheMachine.Instance.AddBoom2Cache((Node)s);
    private static readonly Action<object> ParkFog = static s => CacheMachine.Instance.AddFog2Cache((Node)s);
    private static readonly Action<object> ParkDead = static s => CacheMachine.Instance.AddDead2Cache((Node)s);

    /// <summary>A hit burst at a random point of the body (inset 30 at the left and 50 at the bottom), a shake and a 0.1 s red flash.</summary>
    public void PlayHurtAni()
    {
        PlayShakeAni(true);
        SetMonsterColorState(true);
        Scheduler.Current.After(0.1, TintBack, this, owner: mEntity);

        var view = LevelSystem.Instance.mUIBattle;
        if (view == null) return;
        var layer = view.GetMonsterParent();
        var boom = CacheMachine.Instance.GetBoom(view.GetMonsterHurtBoom(), layer);
        var p = layer.WorldToLocal(mAtkPoint.WorldPosition);
        var scale = mEntity.LocalScale;
        var body = (mRoleImg?.Node ?? mEntity).Size * new Vector2(scale.X, scale.Y);
        var insetX = scale.X * 30f;
        var insetY = scale.Y * 50f;
        var r1 = (float)Runtime.Require.Random.NextDouble() * MathF.Max(0f, body.X - insetX);
        var r2 = (float)Runtime.Require.Random.NextDouble() * MathF.Max(0f, body.Y - insetY);
        boom.LocalPosition = new Vector3(p.X - body.X / 2 + insetX + r1, p.Y - body.Y / 2 + insetY + r2, 0);
        Scheduler.Current.After(1.0, ParkBoom, boom, owner: boom);
    }

    /// <summary>The spawn puff at 0.7 scale, parked after 2 s.</summary>
    public static void PlayFogEffect(Vector3 worldPos)
    {
        var view = LevelSystem.Instance.mUIBattle;
        if (view == null) return;
        var layer = view.GetMonsterParent();
        var fog = CacheMachine.Instance.GetFog(view.GetFogEffect(), layer);
        fog.LocalScale = new Vector3(0.7f, 0.7f, 0f);
        fog.LocalPosition = layer.WorldToLocal(worldPos) with { Z = 0 };
        fog.SetActive(true);
        fog.GetComponent<ParticleEmitter>()?.Play();
        Scheduler.Current.After(2.0, ParkFog, fog, owner: fog);
    }

    /// <summary>The death burst: every particle system inside it plays; parked after 2 s.</summary>
    public static void PlayDeadEffect(Vector3 worldPos)
    {
        var view = LevelSystem.Instance.mUIBattle;
        if (view == null) return;
        var layer = view.GetMonsterParent();
        var dead = CacheMachine.Instance.GetDead(view.GetMonsterDeadEffect(), layer);
        dead.LocalPosition = layer.WorldToLocal(worldPos) with { Z = 0 };
        dead.SetActive(true);
        EffectPlayback.PlayAll(dead);
        Scheduler.Current.After(2.0, ParkDead, dead, owner: dead);
    }
}
