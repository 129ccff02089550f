using System.Numerics;
using Engine;
using MapleKit;
using Tarn;
using Tarn.Server;

namespace GameRedPack;

/// <summary>
/// Development scene "RedPack/RedPackPreview": once the game has logged in, opens one red packet (or the piggy bank)
/// so its panels can be looked at and screenshotted. The environment variable TARN_REDPACK_PREVIEW picks it:
/// "Kind[:id[:claim]]" (a <see cref="RedPackType"/> name; "claim" claims it at once) or "Money". It logs
/// "RedPackPreview: Kind shown" once the opening animation has settled (and the boss skeleton has loaded) and "RedPackPreview: Kind result shown" once
/// a claim (by the variable or by a click) has its answer, so scripts know when to click and when to look.
/// </summary>
public sealed class RedPackPreview : Component
{
    public const string Variable = "TARN_REDPACK_PREVIEW";

    public string kind = nameof(RedPackType.AirDrop);
    public int id;
    public bool claim;

    protected override void Start() => Run().Forget("RedPackPreview");

    private async Task Run()
    {
        var parts = (Environment.GetEnvironmentVariable(Variable) ?? string.Empty).Split(':', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length > 0) kind = parts[0];
        if (parts.Length > 1 && int.TryParse(parts[1], out var parsed)) id = parsed;
        if (parts.Length > 2) claim = parts[2] == "claim";
        if (!await LogIn()) return;
        if (kind == nameof(Money))
        {
            RedPackManager.Instance.OpenMoney();
            return;
        }
        if (!Enum.TryParse<RedPackType>(kind, out var type))
        {
            MDebug.LogError("RedPackPreview: unknown red-packet kind {0}", kind);
            return;
        }
        RedPackManager.Instance.OpenRed(type, id, claimed => MDebug.Log("RedPackPreview: {0} claimed {1}", type, claimed));
        var loop = Runtime.Require.Loop;
        await loop.WaitUntil(() => Maple.FindPage(Consts.redPath) is RedPack { IsClosed: false });
        var page = (RedPack)Maple.FindPage(Consts.redPath)!;
        await loop.WaitUntil(() => page.IsClosed || page.ResultShown || page.OfferPanel is { } panel && panel.LocalScale == Vector3.One);
        await loop.WaitUntil(() => page.BossAnimLoad.IsCompleted);
        MDebug.Log("RedPackPreview: {0} shown", type);
        if (claim) await page.RewardAsync();
        await loop.WaitUntil(() => page.IsClosed || page.ResultShown);
        if (!page.IsClosed) MDebug.Log("RedPackPreview: {0} result shown", type);
    }

    /// <summary>This scene has no loading page, so it logs in itself once the host's server is up.</summary>
    private static async Task<bool> LogIn()
    {
        if (!await Runtime.Require.Service<GameServerLink>().WhenReady)
        {
            MDebug.LogError("RedPackPreview: no game server");
            return false;
        }
        await ServerManager.Initialize();
        if (!await ServerManager.LoginAsync())
        {
            MDebug.LogError("RedPackPreview: the login failed");
            return false;
        }
        return true;
    }
}
