using Engine;
using MapleKit;
using R3;
using Tarn.Data;

namespace Tarn;

/// <summary>
/// A function icon on a board slot: a click opens its page; a sky red packet opens the air-drop red packet. A
/// function icon nobody taps leaves the board after <see cref="BoardSettings.FuncIconLifetimeSeconds"/> of battle
/// time; a sky red packet stays until taken.
/// </summary>
public sealed class IconItem : Entity, IHasShowItemData
{
    public Animator? mAni;
    public Button? mBtn;
    public eFuncType mType;
    public ShowItem mOrData;
    public IDisposable? mEvent;

    public IconItem(Node _obj, string altas, string res, ShowItem data) : base(_obj, string.Empty, string.Empty)
    {
        mOrData = data;
        mType = (eFuncType)data.ID;
        mBtn = _obj.Find("idle/icon")?.GetComponent<Button>();
        mAni = _obj.GetComponent<Animator>();
        DoAni();
        RegistEvent();
        InitData(altas, res).Forget("IconItem.InitData");
        if (!IsRedPack()) LeaveWhenUnused(_obj.DestroyCancellationToken).Forget("IconItem.LeaveWhenUnused");
    }

    private async Task LeaveWhenUnused(CancellationToken ct)
    {
        await BattleClock.Current.Delay(BoardSettings.FuncIconLifetimeSeconds, ct);
        if (mIsDestroy) return;
        MDebug.Log("Function icon {0} left the board unused", mType);
        RemoveFromBoard();
        BattleHandleSystem.Instance.mUIBattle?.FreshAllShowItems();
    }

    public override eEntityType GetEntityType() => eEntityType.eIconItem;

    /// <summary>Requests the idle animation; icons carry no animator, so this usually does nothing.</summary>
    public void DoAni() => mAni?.SetInteger("idle", 1);

    public override void RegistEvent()
    {
        // The base constructor calls this before the button is known; the icon subscribes once it is.
        if (mBtn == null || mEvent != null) return;
        mEvent = mBtn.Clicked.Subscribe(this, static (_, icon) => icon.OnClick());
    }

    /// <summary>Shows the icon's sprite on the button image.</summary>
    public async Task InitData(string altasName, string resName)
    {
        if (mBtn?.Image == null || string.IsNullOrEmpty(altasName)) return;
        var atlas = EntityFactory.Instance.GetBattleSpriteAtlas(altasName) ?? await Maple.LoadAsync<SpriteAtlas>(altasName);
        var image = mBtn?.Image;
        if (mIsDestroy || image == null || image.IsDestroyed) return;
        var sprite = atlas?.GetSprite(resName);
        if (sprite != null) image.Sprite = sprite;
    }

    public void OnClick()
    {
        if (mIsDestroy) return;
        switch (mType)
        {
            case eFuncType.eRedPage:
                OpenSkyRedPack();
                return;
            case eFuncType.ePiggyBank:
                FuncIconPages.OpenPiggyBank();
                break;
            case eFuncType.eBussBooperation:
                break;
            default:
                if (FuncIconPages.PathOf(mType) is { } path) Maple.OpenPageAsyncForget(path);
                break;
        }
        RemoveFromBoard();
    }

    /// <summary>The air-drop red packet: the icon goes only when the player took the packet.</summary>
    private void OpenSkyRedPack() => FuncIconPages.OpenSkyRedPack(success =>
    {
        if (!success || mIsDestroy) return;
        var access = LocalAccess.Instance;
        access?.mNewUserGiftData?.AddAirDropCount(1);
        if (access?.mTaskData != null) access.mTaskData.DailyRewardFromSkyNums.Value += 1;
        RemoveFromBoard();
    });

    private void RemoveFromBoard()
    {
        Destroy(eEntityType.eIconItem);
        var board = LocalAccess.Instance?.mShowItemsData;
        if (board != null && ReferenceEquals(board.GetItem(mOrData.Pos), mOrData)) board.RemoveItem(mOrData.Pos);
    }

    public bool IsRedPack() => mType == eFuncType.eRedPage;

    public eFuncType GetFuncType() => mType;

    public override void Destroy(eEntityType type)
    {
        mEvent?.Dispose();
        mEvent = null;
        base.Destroy(type);
    }

    public bool IsCommon(ShowItem _data) => ReferenceEquals(mOrData, _data);

    public void Awake()
    {
    }

    public void Disable(bool _isDestroy)
    {
        if (_isDestroy) Destroy(eEntityType.eIconItem);
    }
}
