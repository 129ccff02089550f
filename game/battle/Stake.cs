using Engine;
using Game.Cfg;
using MapleKit;

namespace Tarn;

/// <summary>The display of one of the 15 stakes: its base image shows the sprite of its level.</summary>
public sealed class Stake : Component
{
    public Image? mBaseImg;
    public int mLv;

    /// <summary>The stake component of a stake object, added and bound on first use.</summary>
    public static Stake Get(Node _obj)
    {
        var stake = _obj.GetComponent<Stake>();
        if (stake != null) return stake;
        stake = _obj.AddComponent<Stake>();
        stake.BindCom();
        return stake;
    }

    public void BindCom() => mBaseImg = Node.GetComponent<Image>();

    /// <summary>Shows level <paramref name="_lv"/>: the <c>StakeCfg</c> row's sprite at its natural size.</summary>
    public async Task UpdateState(int _lv)
    {
        mLv = _lv;
        var row = Maple.GetCfg<StakeCfg>()?.GetEntryByKey(_lv);
        if (row == null)
        {
            MDebug.LogWarning("Stake level {0} has no StakeCfg row", _lv);
            return;
        }
        var atlas = await Maple.LoadAsync<SpriteAtlas>(row.mAtlasName);
        // A later call may have changed the level while this one was loading.
        if (mBaseImg == null || IsDestroyed || mLv != _lv) return;
        var sprite = atlas?.GetSprite(row.mResName);
        if (sprite == null) return;
        mBaseImg.Sprite = sprite;
        mBaseImg.SetNativeSize();
    }

    public int GetStakeLv() => mLv;
}
