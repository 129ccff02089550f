using System.Numerics;
using Engine;
using Game.Cfg;
using MapleKit;
using R3;
using Tarn.Data;

namespace Tarn;

/// <summary>
/// A pet on a board slot: shoots the nearest monster on its own timer and can be dragged onto another slot to
/// move, swap or merge (the board rules are <see cref="BattleHandleSystem"/>'s).
/// </summary>
public sealed class Pet : Entity, IBoardShooter
{
    public const string BULLETNAME_PREFIX = "bullet_";

    /// <summary>Shots are spread over this many frames (0 to 14) so pets bought together do not fire together.</summary>
    private const int ATTACK_SPREAD_FRAMES = 15;

    /// <summary>Frames between the attack animation starting and the bullet leaving.</summary>
    private const int SHOT_DELAY_FRAMES = 7;

    /// <summary>Drawn above the board and everything on it while dragged.</summary>
    private const int GHOST_SORTING_ORDER = 201;

    public Animator? mAni;
    public ShowItem mOrData;
    public Image? mRoleImg;
    public Label? mLvLabel;
    public IDisposable? mAtkTimer;
    public IDisposable? mAtkDelayTimer;
    public float mAttackInterval;
    public PetCfg? mCfg;
    public Color mChoseColor = new(1, 1, 1, 150f / 255f);
    public Node? mStakeRoot;
    public Vector2 mScreenLocPos;
    public IDisposable? mBeginDrag;
    public IDisposable? mDrag;
    public IDisposable? mEndDrag;

    private Image? _movePet;
    private bool _atkFlag = true;

    // The attack timer runs on one frame subscription: no allocation per frame or per shot.
    private readonly IDisposable _pendingShot;
    private double _lastPass;
    private int _spread;
    private int _attackIn = -1;
    private int _shotIn = -1;

    public Pet(Node _obj, string altasName, string resName, ShowItem data) : base(_obj, altasName, resName)
    {
        _pendingShot = new PendingShot(this);
        mCfg = Maple.GetCfg<PetCfg>();
        var role = _obj.Find("roleImg");
        mAni = role?.GetComponent<Animator>();
        mRoleImg = role?.GetComponent<Image>();
        mLvLabel = _obj.Find("lv/levelLabel")?.GetComponent<Label>();
        mOrData = data;
        if (mLvLabel != null) mLvLabel.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "Lv:{0}", data.Lv);
        if (mRoleImg != null) mRoleImg.Color = Color.White;
        mAttackInterval = GetAtkSpeed();
        mStakeRoot = _obj.Parent?.Parent;
    }

    public override eEntityType GetEntityType() => eEntityType.ePet;

    /// <summary>Seconds between attacks: the pet level's interval shortened by the speed bonus of the stake under it.</summary>
    public float GetAtkSpeed()
    {
        var interval = mCfg?.GetEntryByKey(mOrData.Lv)?.mAttackSpeed ?? 1f;
        var speedUp = Maple.GetCfg<StakeCfg>()?.GetEntryByKey(StakeLv)?.mAttackSpeed ?? 0f;
        return interval - interval * speedUp;
    }

    public void UpdateAtkSpeed()
    {
        mAttackInterval = GetAtkSpeed();
        AttackBegin();
    }

    /// <summary>Restarts the attack timer: at most one attack per interval, the first at once, each shifted by a random 0-14 frames.</summary>
    public void AttackBegin()
    {
        mAtkDelayTimer?.Dispose();
        mAtkDelayTimer = null;
        mAtkTimer?.Dispose();
        _spread = Runtime.Require.Random.Next(0, ATTACK_SPREAD_FRAMES);
        _lastPass = double.NegativeInfinity;
        _attackIn = -1;
        mAtkTimer = Observable.EveryUpdate().Subscribe(this, static (_, pet) => pet.OnFrame());
    }

    /// <summary>
    /// One frame of the attack timer: the pending shot counts down; a frame passes the gate when an interval has
    /// gone by since the last one that passed (the first passes at once) and becomes an attack after the spread.
    /// </summary>
    private void OnFrame()
    {
        // The attack timer and a pending shot wait with the battle.
        var clock = BattleClock.Current;
        if (clock.IsHeld) return;
        if (_shotIn > 0 && --_shotIn == 0) Shoot();
        var now = clock.Time;
        if (now - _lastPass >= mAttackInterval - 1e-9)
        {
            _lastPass = now;
            _attackIn = _spread;
        }
        if (_attackIn >= 0 && _attackIn-- == 0) Attack();
    }

    public void AttackEnd()
    {
        mAtkDelayTimer?.Dispose();
        mAtkDelayTimer = null;
        mAtkTimer?.Dispose();
        mAtkTimer = null;
        PlayAni(false);
    }

    /// <summary>Plays the attack animation and fires a bullet 7 frames later, once the level has monsters.</summary>
    public void Attack()
    {
        if (mIsDestroy) return;
        var level = LevelSystem.Instance.mCurLevel;
        if (level == null || !level.IsInitFinished()) return;
        PlayAni(true);
        mAtkDelayTimer?.Dispose();
        _shotIn = SHOT_DELAY_FRAMES;
        mAtkDelayTimer = _pendingShot;
    }

    private void Shoot()
    {
        var level = LevelSystem.Instance.mCurLevel;
        if (mIsDestroy || level == null) return;
        var bulletId = mCfg?.GetEntryByKey(mOrData.Lv)?.mBulletID ?? 0;
        if (Bullet.Fire(level, mEntity, bulletId, StakeLv) != null) GameSounds.PetShot();
    }

    /// <summary>Alternates the attack values 1 and 2 so every shot restarts the clip; 0 is idle.</summary>
    public void PlayAni(bool atk)
    {
        if (mAni == null) return;
        if (!atk)
        {
            mAni.SetInteger("attack", 0);
            return;
        }
        mAni.SetInteger("attack", _atkFlag ? 1 : 2);
        _atkFlag = !_atkFlag;
    }

    /// <summary>The point bullets and effects start from.</summary>
    public Node GetMidPoint() => mRoleImg?.Node ?? mEntity;

    public override void RegistEvent()
    {
        var drag = mEntity.Find("roleImg")?.GetOrAddComponent<DragEvents>();
        if (drag == null) return;
        mBeginDrag = drag.BeginDrag.Subscribe(OnBeginDrag);
        mDrag = drag.Drag.Subscribe(OnDrag);
        mEndDrag = drag.EndDrag.Subscribe(OnEndDrag);
    }

    public void OnBeginDrag(PointerEventData data)
    {
        MsgMgr.Instance.SendMsg(eMsg.ePetDragBegin, null);
        if (mRoleImg != null) mRoleImg.Color = mChoseColor;
    }

    public void OnDrag(PointerEventData data)
    {
        if (mStakeRoot == null) return;
        _movePet ??= CreateGhost(mStakeRoot);
        mScreenLocPos = mStakeRoot.ScreenToLocal(data.Position);
        _movePet.Node.LocalPosition = new Vector3(mScreenLocPos, 0);
    }

    /// <summary>Applies the drop to the board, reports it, and pays the merge reward 2 s after a merge (unless the battle view is gone by then).</summary>
    public void OnEndDrag(PointerEventData data)
    {
        var dropPoint = _movePet != null
            ? _movePet.Node.LocalPosition
            : new Vector3(mStakeRoot?.ScreenToLocal(data.Position) ?? Vector2.Zero, 0);
        var moved = BattleHandleSystem.Instance.MovePet(mOrData, dropPoint, out var worldPos, out var targetPos);
        MsgMgr.Instance.SendMsg(eMsg.ePetDragEnd, new DragData(!moved, mOrData.Pos, targetPos, data.Position));
        ResetDragState();
        if (targetPos < 0) return;
        var view = BattleHandleSystem.Instance.mUIBattle;
        if (view != null) RedPackBurst.Launch(worldPos, view.GetPetRedPackageParent(), 10);
        // The reward belongs to the battle: it is not paid once the battle view is gone.
        Scheduler.Current.After(2.0, PayMergeReward, PayMergeReward, owner: view?.GetPetRedPackageParent());
    }

    private static readonly Action<object> PayMergeReward = static _ =>
        LocalAccess.Instance?.PlayerData?.AddEarnedTickets(BoardSettings.MergeRewardTickets);

    /// <summary>Ends a drag: the sprite back to white, the ghost gone.</summary>
    public void ResetDragState()
    {
        if (mRoleImg != null && !mRoleImg.IsDestroyed) mRoleImg.Color = Color.White;
        if (_movePet != null)
        {
            if (!_movePet.Node.IsDestroyed) _movePet.Node.Destroy();
            _movePet = null;
        }
    }

    public bool IsCommon(ShowItem _data) => ReferenceEquals(mOrData, _data);

    public void Awake() => AttackBegin();

    public void Disable(bool _isDestroy)
    {
        AttackEnd();
        if (!_isDestroy) return;
        Destroy(eEntityType.ePet);
        mBeginDrag?.Dispose();
        mDrag?.Dispose();
        mEndDrag?.Dispose();
        mBeginDrag = mDrag = mEndDrag = null;
        ResetDragState();
    }

    /// <summary>The handle of the shot scheduled by an attack; disposing it cancels the shot.</summary>
    private sealed class PendingShot(Pet pet) : IDisposable
    {
        public void Dispose() => pet._shotIn = -1;
    }

    private int StakeLv => LocalAccess.Instance?.mStakesData?.GetLv(mOrData.Pos) ?? 0;

    private Image CreateGhost(Node parent)
    {
        var node = parent.CreateChild("movePet");
        var canvas = node.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = GHOST_SORTING_ORDER;
        var image = node.AddComponent<Image>();
        image.Sprite = mRoleImg?.Sprite;
        image.Color = Color.White;
        image.RaycastTarget = false;
        if (image.Sprite != null) image.SetNativeSize();
        else if (mRoleImg != null) node.SizeDelta = mRoleImg.Node.Size;
        node.LocalScale = Vector3.One;
        node.LocalEulerAngles = Vector3.Zero;
        node.Pivot = new Vector2(0.5f, 0.5f);
        return image;
    }
}
