using Engine;
using Game.Cfg;
using MapleKit;
using R3;
using Tarn.Server;

namespace Tarn;

/// <summary>Claims a pet's unlock reward as red-packet progress on the server. Nothing opens it at present.</summary>
public sealed class UIPetMapUnlockPopup : PageBase
{
    public const string PATH = "PetMap/UIPetMapUnlockPopup";

    [BindPath("btnReward_tr")] private Node btnReward_tr = null!;
    [BindPath("btnClose_tr")] private Node btnClose_tr = null!;

    private PetCfgEntry? cfgEntry;

    protected override void OnPageAwake()
    {
        BindCom();
        if (btnReward_tr.GetComponent<Button>() is { } reward)
        {
            TarnTools.ThrottleClick(reward, 0.5).Subscribe(_ =>
            {
                AddRedPacketProgress().Forget("UIPetMapUnlockPopup.AddRedPacketProgress");
                Close();
            }).AddTo(this);
        }
        btnClose_tr.GetComponent<Button>()?.AddButtonClick(Close, this);
    }

    protected override void OnPageCreate(Arguments args) => cfgEntry = args.Count > 0 ? args.Get<PetCfgEntry>(0) : null;

    /// <summary>Adds the pet's reward to the current red packet; the server's reply is stored by the call, a failure only logged.</summary>
    public async Task AddRedPacketProgress()
    {
        if (cfgEntry is not { } entry) return;
        try
        {
            await ServerManager.WithdrawAddProgress(entry.mReward, 0);
        }
        catch (Exception e)
        {
            MDebug.LogWarning("Pet unlock reward not added: {0}", ServerLog.Describe(e));
        }
    }
}
