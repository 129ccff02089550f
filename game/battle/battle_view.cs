/*
 * Runs the battlefield page, turning the saved stake and board records into stake sprites and pet
 * or icon entities. OnPageAwake binds nodes and fills the stake and point lists; StartBattle
 * relies on them to draw the stakes and create the entities before it registers the page with
 * BattleHandleSystem and LevelSystem. The slot number ties the state together: it indexes
 * mStakesList, keys mShowItemDic and selects the item in the board record. The Fresh methods
 * redraw from the records in LocalAccess, so change a record first and refresh afterwards.
 * OnPageDestroy withdraws the registrations.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using MapleKit;
using Tarn.Data;

namespace Tarn;

#pragma warning disable CS8981, IDE1006 // page classes are named after their templates
/// <summary>
/// The battlefield page: the monster layer with its spawn and end points, the end line with the stake-upgrade
/// bar, the 15 stakes carrying the board's pets and icons, the bullet and red-packet layers and the effect
/// templates. Starting it loads the battle, builds the board and begins the first level.
/// </summary>
public sealed class battle_view : PageBase, IBattleView
{
    public const string PATH = "Battle/battle_view";
    public const string mUnlockStakeDes = "已解锁底座{0}/{1}";

    /// <summary>
    /// The bound nodes below are null until BindCom has run in OnPageAwake, despite their non-null
    /// types.
    /// </summary>
    [BindPath("battle/BG/monsterRed_tr")] private Node monsterRed_tr = null!;
    [BindPath("battle/BG/moveLayer_tr")] private Node moveLayer_tr = null!;
    [BindPath("battle/BG/destination_tr")] private Node destination_tr = null!;
    [BindPath("battle/BG/destination_tr/unlockStake/slider/bar_img")] private Image bar_img = null!;
    [BindPath("battle/BG/destination_tr/unlockStake/slider/bar_txtpro")] private Label bar_txtpro = null!;
    [BindPath("battle/BG/destination_tr/unlockStake/operator_btn")] private Button operator_btn = null!;
    [BindPath("battle/BG/destination_tr/unlockStake/noOperator_tr")] private Node noOperator_tr = null!;
    [BindPath("battle/BG/target_tr")] private Node target_tr = null!;
    [BindPath("battle/upNode/bornPoint/rangeBorn_tr")] private Node rangeBorn_tr = null!;
    [BindPath("battle/upNode/bornPoint/lineBorn_tr")] private Node lineBorn_tr = null!;
    [BindPath("battle/downNode/stakesNode_tr")] private Node stakesNode_tr = null!;
    [BindPath("battle/downNode/petRed_tr")] private Node petRed_tr = null!;
    [BindPath("battle/bulletLayer_tr")] private Node bulletLayer_tr = null!;
    [BindPath("ui/BossEffect_tr")] private Node BossEffect_tr = null!;
    [BindPath("ui/Boom_tr")] private Node Boom_tr = null!;
    [BindPath("ui/Fog_tr")] private Node Fog_tr = null!;
    [BindPath("ui/dead_tr")] private Node dead_tr = null!;

    /// <summary>
    /// The list index is the slot number, so stakes must stay in the child order of stakesNode_tr.
    /// </summary>
    public readonly List<Stake> mStakesList = new(ShowItemsData.MAX_STAKE_NUM);
    /// <summary>
    /// Slot number to the entity shown there. An empty slot has no key, but an entry may hold an
    /// entity that was destroyed elsewhere, which FreshAllShowItems checks for.
    /// </summary>
    private readonly Dictionary<int, IHasShowItemData> mShowItemDic = new(ShowItemsData.MAX_STAKE_NUM);
    private readonly List<Node> mRangeBornHoles = new(4);
    private readonly List<Node> mLineBornHoles = new(6);
    private readonly List<Node> mEndHoles = new(2);
    /// <summary>
    /// The current banner clone, or null when none is shown; the BossEffect_tr template itself is
    /// never activated here.
    /// </summary>
    private Node? mBossLvBeginEffect;

    /// <summary>
    /// Taken from the first stake and used for all of them, so the stakes are expected to share one
    /// size.
    /// </summary>
    public float mStakeWidth;
    public float mStakeHeight;

    /// <summary>
    /// The fog node arrives as the argument, so the lambda captures nothing and one delegate serves
    /// all puffs.
    /// </summary>
    private static readonly Action<object> ParkFog = static fog =>
    {
        CacheMachine.Instance.AddFog2Cache((Node)fog);
        MDebug.Log("Fog puff over");
    };

    /// <summary>True once the start-up finished and the first level was asked to begin.</summary>
    public bool IsStarted { get; private set; }

    protected override void OnPageAwake()
    {
        // Must come first, as the lines below read the bound nodes.
        BindCom();
        for (var i = 0; i < ShowItemsData.MAX_STAKE_NUM && i < stakesNode_tr.ChildCount; i++) mStakesList.Add(Stake.Get(stakesNode_tr.GetChild(i)));
        var first = stakesNode_tr.GetChild(0).Size;
        mStakeWidth = first.X;
        mStakeHeight = first.Y;
        Collect(rangeBorn_tr, 4, mRangeBornHoles);
        Collect(lineBorn_tr, 6, mLineBornHoles);
        Collect(target_tr, 2, mEndHoles);
    }

    protected override void OnPageStart() => StartBattle().Forget("battle_view.OnPageStart");

    /// <summary>
    /// Runs unawaited from OnPageStart, so other code can reach the page while it is still loading;
    /// IsStarted tells when it has finished.
    /// </summary>
    private async Task StartBattle()
    {
        LevelSystem.Instance.InitData();
        await EntityFactory.Instance.InitData();
        // Without the template, RedPackBurst shows nothing while its pool is empty, so it is
        // loaded before the first level can begin.
        await Runtime.Require.Service<RedPackBurst>().Preload();
        // The scene may have been left while the battle loaded.
        if (IsClosed) return;
        FreshStakesData();
        operator_btn.AddButtonClick(OnClickUnlockStake, this);
        // The entities are recorded before InitData receives this page, so GetShowItemDic already
        // holds the saved board by then. Awake is not called in this loop, whereas
        // FreshAllShowItems calls it itself.
        var board = LocalAccess.Instance?.mShowItemsData;
        for (var slot = 0; board != null && slot < ShowItemsData.MAX_STAKE_NUM; slot++)
        {
            var item = board.GetItem(slot);
            if (item == null) continue;
            var entity = CreateEntity(item);
            if (entity != null) mShowItemDic[slot] = entity;
        }
        BattleHandleSystem.Instance.InitData(this);
        LevelSystem.Instance.SetBattleView(this);
        // Not awaited: IsStarted turns true once the level has been requested, not once it is
        // running.
        LevelSystem.Instance.SkipLevel().Forget("LevelSystem.SkipLevel");
        IsStarted = true;
    }

    public Node GetMonsterParent() => moveLayer_tr;
    public Node GetBulletParent() => bulletLayer_tr;
    public Node GetMonsterRedPackageParent() => monsterRed_tr;
    public Node GetPetRedPackageParent() => petRed_tr;
    public Node GetMonsterHurtBoom() => Boom_tr;
    public Node GetFogEffect() => Fog_tr;
    public Node GetMonsterDeadEffect() => dead_tr;
    public IReadOnlyList<Node> GetMonsterBornPointByLineList() => mLineBornHoles;
    public IReadOnlyList<Node> GetMonsterBornPointByRangeList() => mRangeBornHoles;
    /// <summary>
    /// Expects 0 or 1, the two points collected from target_tr; an index outside the list throws.
    /// </summary>
    public Node GetMonsterEndPoint(int holeIndex) => mEndHoles[holeIndex];
    public float GetEndPointY() => destination_tr.AnchoredPosition.Y;

    public void UpdateBeginLevelAni(bool show, bool isBoss)
    {
        if (isBoss) UpdateBossEffect(show);
    }

    public void UpdateEndLevelAni(bool show)
    {
    }

    public void UpdateNormalEffect(bool isShow)
    {
    }

    /// <summary>The level-clear banner over the battlefield.</summary>
    public void ShowLevelClear(int levelNumber) => LevelClearBanner.Show(Node.Find("battle") ?? Node, levelNumber);

    /// <summary>
    /// Hands out the live dictionary, not a copy, so a caller that is enumerating it must not
    /// trigger FreshAllShowItems.
    /// </summary>
    public IReadOnlyDictionary<int, IHasShowItemData> GetShowItemDic() => mShowItemDic;

    /// <summary>Brings the displayed board in line with the board record, slot by slot; new entities start at once.</summary>
    public void FreshAllShowItems()
    {
        var board = LocalAccess.Instance?.mShowItemsData;
        if (board == null) return;
        for (var slot = 0; slot < ShowItemsData.MAX_STAKE_NUM; slot++)
        {
            var item = board.GetItem(slot);
            mShowItemDic.TryGetValue(slot, out var shown);
            // A destroyed entity counts as absent, so it is neither compared with the record nor
            // disabled again, and a filled slot gets a new one.
            if (shown is Entity { } e && e.IsDestroy()) shown = null;
            if (item != null)
            {
                // An entity that already matches the record is left alone, so a refresh does not
                // restart unchanged slots.
                if (shown != null && shown.IsCommon(item)) continue;
                shown?.Disable(true);
                var created = CreateEntity(item);
                if (created == null)
                {
                    // The old entity was disabled above, so its entry is dropped rather than left
                    // pointing at it.
                    mShowItemDic.Remove(slot);
                    continue;
                }
                created.Awake();
                mShowItemDic[slot] = created;
            }
            else if (mShowItemDic.ContainsKey(slot))
            {
                // The key can exist while shown is null, when the entity was already destroyed;
                // the entry is removed in both cases.
                shown?.Disable(true);
                mShowItemDic.Remove(slot);
            }
        }
    }

    /// <summary>The drop point of a slot in the stake container's space: the stake's position raised by half its height.</summary>
    public Vector3 GetStakeLocalPostion(int index)
    {
        if (index < 0 || index >= mStakesList.Count)
        {
            MDebug.LogError("_index is out of range");
            return Vector3.Zero;
        }
        // Half the height is added to Y: a stake at Y 40 with height 100 gives a drop point at Y
        // 90.
        var p = mStakesList[index].Node.LocalPosition;
        return new Vector3(p.X, p.Y + mStakeHeight * 0.5f, 0);
    }

    /// <summary>
    /// The slot drawn at <paramref name="point"/> (in the stake container's space): the topmost stake or pet body
    /// there, as the player sees it (lower rows are drawn over the row above); -1 when the point shows neither.
    /// </summary>
    public int SlotDrawnAt(Vector3 point)
    {
        // Converted to world space once, because each candidate node is then tested in its own
        // local space.
        var world = stakesNode_tr.LocalToWorld(point with { Z = 0 });
        // Goes from the last slot to the first, so the later slot wins an overlap. If the pet on
        // slot 8 reaches up over stake 3, a point on its body returns 8, as slot 8 is tested
        // before slot 3.
        for (var slot = mStakesList.Count - 1; slot >= 0; slot--)
        {
            if (mShowItemDic.TryGetValue(slot, out var shown) && shown is Pet { mRoleImg: { IsDestroyed: false } body } && Contains(body.Node, world)) return slot;
            if (Contains(mStakesList[slot].Node, world)) return slot;
        }
        return -1;
    }

    /// <summary>
    /// The rectangle is in the node's local space, so the world point is brought there first and
    /// its Z ignored.
    /// </summary>
    private static bool Contains(Node node, Vector3 world)
    {
        var local = node.WorldToLocal(world);
        return node.Rect.Contains(new Vector2(local.X, local.Y));
    }

    /// <summary>A fog puff at <paramref name="root"/>, parked again after 2 s.</summary>
    public void PlayFogAni(Node root)
    {
        var fog = CacheMachine.Instance.GetFog(Fog_tr, root);
        fog.SetActive(true);
        fog.GetComponent<ParticleEmitter>()?.Play();
        MDebug.Log("Fog puff shown");
        Scheduler.Current.After(2.0, ParkFog, fog, owner: fog);
    }

    public void FreshStakesData()
    {
        var stakes = LocalAccess.Instance?.mStakesData;
        // Without a stakes record, level 0 is passed. The sprite loads run in parallel and
        // unawaited; Stake drops a load whose level has since changed, so after quick repeated
        // refreshes the latest level is the one shown.
        for (var i = 0; i < mStakesList.Count; i++) mStakesList[i].UpdateState(stakes?.GetLv(i) ?? 0).Forget("Stake.UpdateState");
        FreshStakeProgress();
    }

    /// <summary>Shows how many stakes reached the level being unlocked, and the upgrade button when one is held in reserve.</summary>
    public void FreshStakeProgress()
    {
        var stakes = LocalAccess.Instance?.mStakesData;
        if (stakes == null) return;
        var top = stakes.GetMaxLv();
        var count = stakes.GetCountByLv(top);
        // Everything is finished once all 15 stakes are at the highest level: the bar is full, its
        // text empty and the button hidden, even if upgrades remain in reserve.
        if (top >= StakesData.MAX_STAKE_LV && count >= ShowItemsData.MAX_STAKE_NUM)
        {
            bar_img.FillAmount = 1f;
            bar_txtpro.Text = string.Empty;
            operator_btn.Node.SetActive(false);
            noOperator_tr.SetActive(true);
            return;
        }
        // When all 15 stakes share the top level, the next level is the one being unlocked and its
        // count starts at 0. With 7 stakes at the top level the label reads 7/15 and the bar fills
        // to about 0.47.
        var shown = count >= ShowItemsData.MAX_STAKE_NUM ? 0 : count;
        bar_txtpro.Text = string.Format(CultureInfo.InvariantCulture, mUnlockStakeDes, shown, ShowItemsData.MAX_STAKE_NUM);
        bar_img.FillAmount = shown / (float)ShowItemsData.MAX_STAKE_NUM;
        var reserved = stakes.UnlockNum.Value > 0;
        operator_btn.Node.SetActive(reserved);
        noOperator_tr.SetActive(!reserved);
    }

    /// <summary>Spends a reserved stake upgrade on the lowest stake below the level being unlocked.</summary>
    public void OnClickUnlockStake()
    {
        var stakes = LocalAccess.Instance?.mStakesData;
        if (stakes == null) return;
        var top = stakes.GetMaxLv();
        var count = stakes.GetCountByLv(top);
        // Checked again on the click itself: a spend needs both a stake that can still rise and an
        // upgrade in reserve.
        var canUpgrade = top < StakesData.MAX_STAKE_LV || count < ShowItemsData.MAX_STAKE_NUM;
        if (!canUpgrade || stakes.UnlockNum.Value <= 0) return;
        // Passes the level being unlocked: with 7 stakes at top level 2 that is 2, with all 15 at
        // level 2 it is 3.
        stakes.Update(count >= ShowItemsData.MAX_STAKE_NUM ? top + 1 : top);
        // Lowered before the refresh, because FreshStakeProgress reads this number to decide
        // whether the button stays visible.
        stakes.UnlockNum.Value -= 1;
        FreshStakesData();
        UIToastPopup.Show("解锁成功");
    }

    /// <summary>Shows the boss banner over the whole layer, or removes it.</summary>
    public void UpdateBossEffect(bool isShow)
    {
        if (!isShow)
        {
            if (mBossLvBeginEffect != null && !mBossLvBeginEffect.IsDestroyed) mBossLvBeginEffect.Destroy();
            mBossLvBeginEffect = null;
            return;
        }
        // A repeated show keeps the running banner instead of stacking a second clone.
        if (mBossLvBeginEffect is { IsDestroyed: false }) return;
        var copy = BossEffect_tr.Clone(BossEffect_tr.Parent);
        // Anchors at opposite corners with zero offsets stretch the clone over its whole parent,
        // whatever size the template has.
        copy.AnchorMin = Vector2.Zero;
        copy.AnchorMax = Vector2.One;
        copy.OffsetMin = Vector2.Zero;
        copy.OffsetMax = Vector2.Zero;
        copy.LocalPosition = Vector3.Zero;
        copy.LocalScale = Vector3.One;
        copy.LocalEulerAngles = Vector3.Zero;
        copy.SetActive(true);
        mBossLvBeginEffect = copy;
    }

    /// <summary>A pet or function icon for a board item, on the stake of its slot.</summary>
    public IHasShowItemData? CreateEntity(ShowItem itemData)
    {
        // The position picks the parent stake, so an item without a stake in the list yields null,
        // which callers treat as nothing to show.
        if (itemData.Pos < 0 || itemData.Pos >= mStakesList.Count) return null;
        var isIcon = itemData.Type == eShowItemType.eFuncIcon;
        var type = isIcon ? eEntityType.eIconItem : eEntityType.ePet;
        // Icons look up their atlas and sprite by item ID, pets by level.
        var id = isIcon ? itemData.ID : itemData.Lv;
        var factory = EntityFactory.Instance;
        var atlas = factory.GetAltasPath(type, id);
        var res = factory.GetResPath(type, id);
        var obj = CacheMachine.Instance.GetEntity(type, mStakesList[itemData.Pos].Node);
        if (obj == null) return null;
        return isIcon ? new IconItem(obj, atlas, res, itemData) : new Pet(obj, atlas, res, itemData);
    }

    protected override void OnPageDestroy()
    {
        LevelSystem.Instance.ReleaseBattleView(this);
        // Cleared only while it still refers to this page, so a page that registered later is not
        // disconnected.
        if (ReferenceEquals(BattleHandleSystem.Instance.mUIBattle, this)) BattleHandleSystem.Instance.mUIBattle = null;
    }

    /// <summary>
    /// Looks up children named pos0 to pos(count - 1) in that order. A missing one is logged and
    /// skipped, so the list can end up shorter than count.
    /// </summary>
    private static void Collect(Node parent, int count, List<Node> into)
    {
        for (var i = 0; i < count; i++)
        {
            var point = parent.Find("pos" + i.ToString(CultureInfo.InvariantCulture));
            if (point == null) MDebug.LogError("battle_view: {0}/pos{1} is missing", parent.Name, i);
            else into.Add(point);
        }
    }
}
#pragma warning restore CS8981, IDE1006
