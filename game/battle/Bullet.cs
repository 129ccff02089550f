using System.Numerics;
using Engine;
using Game.Cfg;
using MapleKit;

namespace Tarn;

/// <summary>
/// A pet's bullet: every second frame it turns towards its target's aim point, shrinks with the distance covered
/// and steps forward; on reaching the target's height it deals its damage with the stake bonus.
/// </summary>
public sealed class Bullet : Entity
{
    public const string BULLETNAME_PREFIX = "bullet_";
    public const float INIT_SCALE_RATE = 1.0f;
    public const float INIT_POS_OFFSET = 48.5f;

    public float mDps;
    public float mSpeed = 5f;
    public Monster? mTarget;
    private BulletFlight.Handle mTimer;
    private BulletCfg? mCfg;
    public float mStakeAtkRate;
    public float mTotalDis;
    public Vector2 mInitVec;
    public Vector2 mInitPos;

    /// <summary>Finished bullets kept for the next shots, so a steady battle allocates nothing per shot; one pool per runtime.</summary>
    private const int MaxSpare = 64;

    private static Stack<Bullet> Spare => Runtime.Require.Service<SpareBullets>().Items;

    private sealed class SpareBullets
    {
        public readonly Stack<Bullet> Items = new(MaxSpare);
    }

    public Bullet(Node _obj, string altasName, string res, int id) : base(_obj, altasName, res) => Init(id);

    private static Bullet Take(Node obj, string atlasName, string res, int id)
    {
        if (!Spare.TryPop(out var bullet)) return new Bullet(obj, atlasName, res, id);
        bullet.mSpeed = 5f;
        bullet.mDps = 0f;
        bullet.mTarget = null;
        bullet.mTimer = default;
        bullet.Rebind(obj, atlasName, res);
        bullet.Init(id);
        return bullet;
    }

    public void Init(int id)
    {
        mCfg = Maple.GetCfg<BulletCfg>();
        var row = mCfg?.GetEntryByKey(id);
        if (row == null) return;
        mSpeed = row.mAttackSpeed;
        mDps = row.mAttackNumber;
    }

    /// <summary>
    /// Fires a bullet of <paramref name="bulletId"/> from <paramref name="shooter"/> at the level's nearest living
    /// monster, with the damage bonus of a stake of level <paramref name="stakeLv"/>. Null when no monster is alive.
    /// </summary>
    public static Bullet? Fire(Level level, Node shooter, int bulletId, int stakeLv)
    {
        if (!level.IsExistMonsters()) return null;
        var obj = CacheMachine.Instance.GetEntity(eEntityType.eBullet, level.GetBulletParent());
        if (obj == null) return null;
        var factory = EntityFactory.Instance;
        var bullet = Take(obj, factory.GetAltasPath(eEntityType.eBullet, bulletId), factory.GetResPath(eEntityType.eBullet, bulletId), bulletId);
        bullet.InitSizeAndPos(shooter);
        var target = level.GetTargetMonster(bullet)!;
        bullet.SetTarget(target);
        bullet.SetInitRotation();
        bullet.SetEntityName(target.BulletName);
        bullet.AttackBegin(stakeLv);
        return bullet;
    }

    private Node Layer => mEntity.Parent ?? mEntity;

    /// <summary>Starts at full size 48.5 units above the shooter's origin, in the bullet layer.</summary>
    public void InitSizeAndPos(Node root)
    {
        mEntity.LocalScale = new Vector3(INIT_SCALE_RATE, INIT_SCALE_RATE, 1);
        var origin = Layer.WorldToLocal(root.WorldPosition);
        mInitPos = new Vector2(origin.X, origin.Y + INIT_POS_OFFSET);
        mEntity.LocalPosition = new Vector3(mInitPos, 0);
    }

    public void SetTarget(Monster target)
    {
        mTarget = target;
        var born = Layer.WorldToLocal(target.GetBornPosByWorld());
        var b = new Vector2(born.X, born.Y);
        var current = Current;
        mTotalDis = Vector2.Distance(b, current);
        var towards = b - mInitPos;
        mInitVec = towards == Vector2.Zero ? Vector2.UnitY : Vector2.Normalize(towards);
    }

    public void SetInitRotation()
    {
        DoRotate(GetTargetLocalPosAsBulletLayer());
        DoScale();
    }

    public override eEntityType GetEntityType() => eEntityType.eBullet;

    /// <summary>Reads the stake's damage bonus and starts the flight: a step every second frame.</summary>
    public void AttackBegin(int stakeLv)
    {
        mStakeAtkRate = Maple.GetCfg<StakeCfg>()?.GetEntryByKey(stakeLv)?.mAttackNumber ?? 0f;
        mTimer.Dispose();
        mTimer = BulletFlight.Current.Start(this);
    }

    /// <summary>One flight step; parks the bullet once its target is gone or has been hit.</summary>
    public void UpdateState()
    {
        if (mTarget == null || mTarget.IsDestroy())
        {
            Destroy(eEntityType.eBullet);
            mTimer.Dispose();
            mTimer = default;
            mTarget = null;
            if (Spare.Count < MaxSpare) Spare.Push(this);
            return;
        }
        var t = GetTargetLocalPosAsBulletLayer();
        DoRotate(t);
        DoScale();
        if (DoFlyAndCheckArrive(t))
        {
            mTarget.DamageBlood(mDps + mDps * mStakeAtkRate);
            mTarget = null;
        }
    }

    /// <summary>The target's aim point in the bullet layer, z dropped (the origin when there is no target).</summary>
    public Vector3 GetTargetLocalPosAsBulletLayer()
    {
        if (mTarget == null) return Vector3.Zero;
        var p = Layer.WorldToLocal(mTarget.GetMidPoint().WorldPosition);
        return new Vector3(p.X, p.Y, 0);
    }

    public void DoRotate(Vector3 targetLocalPos)
    {
        var d = targetLocalPos - new Vector3(Current, 0);
        if (d != Vector3.Zero) SetForward(Vector3.Normalize(d));
    }

    /// <summary>Shrinks linearly from 1 at launch to 0.75 at the distance of the target's spawn point along the first direction.</summary>
    public void DoScale()
    {
        var offset = Current - mInitPos;
        double s = 1.0;
        var d = offset.Length();
        if (d > 0 && mTotalDis > 0)
        {
            var k = Vector2.Dot(offset / d, mInitVec);
            s = 1.0 - 0.25 * d * k / mTotalDis;
        }
        mEntity.LocalScale = new Vector3((float)s, (float)s, 0);
    }

    public void DoTransform(Vector3 targetLocalPos)
    {
        DoRotate(targetLocalPos);
        DoScale();
    }

    /// <summary>Steps along the "up" axis; arrival is decided on the vertical coordinate only, and snaps to the target.</summary>
    public bool DoFlyAndCheckArrive(Vector3 targetLocPos)
    {
        var step = GetForward() * mSpeed;
        var current = mEntity.LocalPosition;
        if (targetLocPos.Y <= current.Y + step.Y)
        {
            mEntity.LocalPosition = new Vector3(targetLocPos.X, targetLocPos.Y, 0);
            return true;
        }
        mEntity.LocalPosition = current + step;
        return false;
    }

    private Vector2 Current
    {
        get
        {
            var p = mEntity.LocalPosition;
            return new Vector2(p.X, p.Y);
        }
    }
}
