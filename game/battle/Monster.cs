using System.Numerics;
using Engine;
using Game.Cfg;
using MapleKit;

namespace Tarn;

/// <summary>
/// A monster: walks from its spawn point to the end line along the template's curve, grows in, shows a health bar
/// once hurt, flashes red and shakes on hits, and when killed bursts, pays its kill tickets and checks the level.
/// </summary>
public sealed partial class Monster : Entity
{
    public const float ORI_MONSTER_SCALE_RATE = 0.75f;

    public float mTotalHp;
    public float mCurHp;
    public int mID;
    public Vector2 mOrgPos;
    public Vector2 mTarget;
    private Node? mHpNode;
    private Image? mHpSlider;
    private AnimationCurve? mAniCur;
    private SkeletonGraphic? mRoleImg;
    private Animator? mAni;
    private MonsterCfg? mCfg;
    private bool _walking;
    private double _walkStart;
    private float _walkDuration;
    private Vector3 _walkFrom;
    private Vector3 _walkTo;
    private Vector3 _scaleFrom;
    private bool mShakeFlag;
    private Node mAtkPoint;
    private Vector2 mBornWorldPos;

    public Monster(Node _obj, int id, string aniResName) : base(_obj, string.Empty, string.Empty)
    {
        mBornWorldPos = Vector2.Zero;
        mID = id;
        mAniCur = _obj.GetComponent<AniCurve>()?.mCurve;
        mHpNode = _obj.Find("slider");
        mHpNode?.SetActive(false);
        mHpSlider = _obj.Find("slider/bar")?.GetComponent<Image>();
        var role = _obj.Find("roleImg");
        mRoleImg = role?.GetComponent<SkeletonGraphic>();
        mAni = role?.GetComponent<Animator>();
        mAtkPoint = _obj.Find("atkPoint") ?? _obj;
        // A display object from the pool keeps the last monster's tint and shake; start this one clean.
        if (mRoleImg != null) mRoleImg.Color = Color.White;
        if (mAni != null && mAni.Controller != null) mAni.SetInteger("shake", 0);
        Init();
        // Every monster after the first of its kind shows the loaded skeleton at once, without a load of its own.
        if (EntityFactory.Instance.LoadedMonsterSkeleton(aniResName) is { } loaded) ShowSkeleton(loaded);
        else InitRes(aniResName).Forget("Monster.InitRes");
    }

    /// <summary>The node name bullets aimed at this monster take, made once per monster.</summary>
    public string BulletName { get; private set; } = string.Empty;

    public void Init()
    {
        mCfg = Maple.GetCfg<MonsterCfg>();
        mTotalHp = mCfg?.GetEntryByKey(mID)?.mBloodamount ?? 0f;
        SetCurBloodValue(mTotalHp);
    }

    public async Task InitRes(string aniResName)
    {
        var skeleton = await EntityFactory.Instance.LoadMonsterSkeleton(aniResName);
        if (skeleton != null) ShowSkeleton(skeleton);
    }

    private void ShowSkeleton(SkeletonData skeleton)
    {
        if (mRoleImg == null || mIsDestroy) return;
        mRoleImg.Skeleton = skeleton;
        mRoleImg.Loop = true;
        mRoleImg.RaycastTarget = false;
        mRoleImg.AnimationName = "animation";
        mRoleImg.Initialize();
    }

    /// <summary>Places the monster half its height below the spawn point at 0.75 scale, with a spawn puff.</summary>
    public void InitSizeAndPos(Vector3 bornPos)
    {
        var h = mEntity.Size.Y;
        mEntity.LocalScale = new Vector3(ORI_MONSTER_SCALE_RATE, ORI_MONSTER_SCALE_RATE, 1);
        UpdatePosByLocal(new Vector3(bornPos.X, bornPos.Y - h * 0.5f, bornPos.Z));
        PlayFogEffect(mAtkPoint.WorldPosition);
        var world = mEntity.WorldPosition;
        mBornWorldPos = new Vector2(world.X, world.Y);
        BulletName = Bullet.BULLETNAME_PREFIX + mEntity.Name;
    }

    /// <summary>
    /// Walks to <paramref name="targetPos"/> (monster-layer space) over the row's time, growing to full size in the
    /// first half. The walk runs on the battle clock (the level steps it), so it holds while the battle waits.
    /// </summary>
    public void DoMove(Vector3 targetPos)
    {
        _walkDuration = mCfg?.GetEntryByKey(mID)?.mSpeed ?? 0f;
        _walkFrom = mEntity.LocalPosition;
        _walkTo = targetPos;
        _scaleFrom = mEntity.LocalScale;
        _walkStart = BattleClock.Current.Time;
        _walking = true;
    }

    /// <summary>One step of the walk at battle time <paramref name="now"/>; a held battle also stops the monster's animation.</summary>
    public void StepWalk(double now, bool held)
    {
        if (mRoleImg != null) mRoleImg.TimeScale = held ? 0f : 1f;
        if (!_walking || mIsDestroy || held) return;
        var t = _walkDuration <= 0f ? 1f : (float)Math.Clamp((now - _walkStart) / _walkDuration, 0, 1);
        var eased = mAniCur is { Length: > 1 } curve ? curve.Evaluate(curve.StartTime + t * (curve.EndTime - curve.StartTime)) : t;
        mEntity.LocalPosition = Vector3.Lerp(_walkFrom, _walkTo, eased);
        var grow = Math.Min(1f, t * 2f);
        mEntity.LocalScale = Vector3.Lerp(_scaleFrom, Vector3.One, grow);
        if (t >= 1f) _walking = false;
    }

    public void SetCurBloodValue(float curValue)
    {
        if (curValue != mTotalHp && mHpNode is { ActiveSelf: false }) mHpNode.SetActive(true);
        mCurHp = curValue;
        if (mHpSlider != null) mHpSlider.FillAmount = mTotalHp > 0 ? curValue / mTotalHp : 0f;
    }

    /// <summary>Applies a hit; the kill bursts the monster, checks the level and pays the kill tickets 2 s later (unless the battle view is gone by then).</summary>
    public void DamageBlood(float value)
    {
        if (mIsDestroy) return;
        SetCurBloodValue(mCurHp - value);
        PlayHurtAni();
        if (mCurHp > 0)
        {
            GameSounds.MonsterHit();
            return;
        }
        GameSounds.MonsterDie();
        var view = LevelSystem.Instance.mUIBattle;
        if (view != null) RedPackBurst.Launch(mAtkPoint.WorldPosition, view.GetMonsterRedPackageParent(), 5);
        MonsterDestroy(eEntityType.eMonster, true);
        // The tickets belong to the battle: they are not paid once the battle view is gone.
        Scheduler.Current.After(2.0, AddKillTickets, KillTicketsState, owner: view?.GetMonsterRedPackageParent());
    }

    /// <summary>The monster's aim point: bullets fly to it, effects start from it.</summary>
    public Node GetMidPoint() => mAtkPoint;

    public Vector3 GetBornPosByWorld() => new(mBornWorldPos, 0);

    public override eEntityType GetEntityType() => eEntityType.eMonster;

    public void PlayShakeAni(bool play)
    {
        var before = mShakeFlag;
        mShakeFlag = !mShakeFlag;
        if (mAni == null || mAni.Controller == null) return;
        mAni.SetInteger("shake", !play ? 0 : before ? 2 : 1);
    }

    public void SetMonsterColorState(bool isHurt)
    {
        if (mRoleImg != null) mRoleImg.Color = isHurt ? Color.Red : Color.White;
    }

    /// <summary>Stops the walk and the grow-in.</summary>
    public void KillAll()
    {
        _walking = false;
    }

    /// <summary>Removes the monster from the battlefield with its death burst; kills check whether the level is passed.</summary>
    public void MonsterDestroy(eEntityType type, bool isCheckPass)
    {
        if (mIsDestroy) return;
        PlayDeadEffect(mAtkPoint.WorldPosition);
        KillAll();
        SetMonsterColorState(false);
        Destroy(type);
        if (isCheckPass) LevelSystem.Instance.CheckPassCondition();
    }

    /// <summary>Takes the monster off a battle that stopped: no burst, no pass check, no tickets.</summary>
    internal void Abandon()
    {
        if (mIsDestroy) return;
        KillAll();
        Destroy(eEntityType.eMonster);
    }

    private static readonly object KillTicketsState = new();

    private static readonly Action<object> AddKillTickets = static _ =>
    {
        var tickets = Maple.GetCfg<GameSettingCfg>()?.GetEntryByIndex(0)?.Compound_reward_tickets ?? 0;
        if (LocalAccess.Instance?.PlayerData is { } player) player.AddEarnedTickets(tickets);
    };
}
