using System.Numerics;
using Engine;
using MapleKit;
using Tarn;
using Singleton;
using Tarn.Data;
using Tarn.Server;

namespace GameRedPack;

/// <summary>
/// Opens red packets of every kind, reports their claims to the game server, decides when the air-drop packet is
/// free, and runs the piggy bank. Each opening keeps its own callback and claim (<see cref="RedPackOpening"/>).
/// </summary>
public sealed partial class RedPackManager : CSharpSingleton<RedPackManager>
{
    private readonly Dictionary<RedPackType, string> poptypeDic = new()
    {
        [RedPackType.OnLine] = "hb_zxjl",
        [RedPackType.AirDrop] = "hb_ktlb",
        [RedPackType.LevelEnd] = "hb_tgjl",
        [RedPackType.MainBoss] = "hb_tgjl",
        [RedPackType.Task] = "hb_rwjl",
        [RedPackType.Battle] = "hb_jslb",
        [RedPackType.Activity] = "hb_xshd",
    };

    private RedDate? _redDate;
    private LocalAccess? _redDateOwner;
    private SpriteAtlas? playSpriteAtlas;
    private Task<SpriteAtlas?>? _atlasLoad;

    /// <summary>The free-video counter of the game data now loaded (a new game data folder loads its own).</summary>
    private RedDate redDate
    {
        get
        {
            var owner = LocalAccess.Instance;
            if (_redDate == null || !ReferenceEquals(owner, _redDateOwner))
            {
                _redDate = Maple.LoadData<RedDate>();
                _redDateOwner = owner;
            }
            return _redDate;
        }
    }

    /// <summary>Where, in the red-packet page's local space, its scale animations grow from.</summary>
    public Vector2 EndPos { get; private set; }

    /// <summary>The latest opening; earlier ones keep their own state until their pages close.</summary>
    public RedPackOpening? Current { get; private set; }

    /// <summary>Whether the server has confirmed the claim of the latest opening.</summary>
    public bool IsCliamg => Current?.IsClaimed ?? false;

    public RedDate RedDate => redDate;

    /// <summary>Opens the red-packet page for <paramref name="type"/>; <paramref name="action"/> hears once whether the server granted it.</summary>
    public void OpenRed(RedPackType type, int ID, Action<bool>? action)
    {
        EndPos = Vector2.Zero;
        Open(type, ID, action);
    }

    /// <summary>The same, with the page's animations growing from <paramref name="worldPos"/>.</summary>
    public void OpenRed(RedPackType type, Node rect, Vector3 worldPos, int ID, Action<bool>? action)
    {
        SetEndPos(rect, worldPos);
        Open(type, ID, action);
    }

    /// <summary>The same, completing with the red-packet page once it is open (null when it could not be shown).</summary>
    public Task<PageBase?> OpenRedAsync(RedPackType type, int ID, Action<bool>? action)
    {
        EndPos = Vector2.Zero;
        return Open(type, ID, action);
    }

    private Task<PageBase?> Open(RedPackType type, int id, Action<bool>? action)
    {
        var opening = new RedPackOpening(type, id, action);
        Current = opening;
        var page = OpenPage(opening);
        page.Forget("RedPackManager.OpenRed");
        return page;
    }

    private static async Task<PageBase?> OpenPage(RedPackOpening opening)
    {
        var page = await Maple.OpenPageAsync<RedPack>(Consts.redPath, opening.Type, opening.Id, opening);
        // A page that could not be shown still answers its opener.
        if (page == null) opening.Finish();
        return page;
    }

    public void SetEndPos(Node rect, Vector3 worldPos) => EndPos = WorldToScreen(rect, worldPos);

    /// <summary><paramref name="worldPos"/> in the local space of <paramref name="rect"/>, through the UI camera.</summary>
    public Vector2 WorldToScreen(Node rect, Vector3 worldPos)
    {
        var screen = Maple.UICamera?.WorldToScreenPoint(worldPos) ?? new Vector2(worldPos.X, worldPos.Y);
        return rect.ScreenToLocal(screen);
    }

    /// <summary>The red-packet page's pivot, so its animations grow from <see cref="EndPos"/>.</summary>
    public Vector2 SetPivot()
    {
        var screen = Runtime.Require.ScreenSize;
        var pivot = PivotFor(EndPos, screen.X, screen.Y);
        MDebug.Log("{0}==={1}==={2}=={3}", screen.X, screen.Y, pivot, EndPos);
        return pivot;
    }

    public static Vector2 PivotFor(Vector2 endPos, float width, float height)
    {
        var cw = width * 1280f / height;
        var ch = height * 720f / width;
        return new Vector2((endPos.X + cw / 2) / cw, (endPos.Y + ch / 2) / ch);
    }

    /// <summary>Opens the piggy-bank page.</summary>
    public void OpenMoney() => Maple.OpenPageAsyncForget(Consts.moneyPath);

    /// <summary>The sprite that labels a kind, from the red-packet atlas; null for a kind without one.</summary>
    public async Task<Sprite?> GetSprite(RedPackType type)
    {
        if (!poptypeDic.TryGetValue(type, out var name)) return null;
        playSpriteAtlas ??= await (_atlasLoad ??= Maple.LoadAsync<SpriteAtlas>(Consts.supportPath));
        return playSpriteAtlas?.GetSprite(name);
    }

    /// <summary>Open animation: from 0.8 up to 1.1 over 0.2 s, then exactly 1.</summary>
    public void DoSclceAnim(Node go)
    {
        go.LocalScale = new Vector3(0.8f);
        go.TweenScale(1.1f, 0.2f).SetTarget(go).OnComplete(() =>
        {
            if (!go.IsDestroyed) go.LocalScale = Vector3.One;
        });
    }

    /// <summary>Close animation: down to 0 over 0.5 s, then <paramref name="action"/> (the pages close themselves there).</summary>
    public void DoSclceAnimBeak(Node go, Action? action)
    {
        go.TweenScale(0f, 0.5f).SetTarget(go).OnComplete(() => action?.Invoke());
    }

    /// <summary>The air-drop packet is free for the first one of the day and after two paid ones.</summary>
    public bool IsFreeVideo() => redDate.isFirst.Value || redDate.VideoCount.Value > 2;

    public void VideoAdd(bool isfree)
    {
        redDate.VideoCount.Value = isfree ? 0 : redDate.VideoCount.Value + 1;
        redDate.isFirst.Value = false;
    }

    /// <summary>A new play day: the next air-drop packet is free again.</summary>
    public void RedDateInit()
    {
        MDebug.Log("RedDateInit: a new play day, the first air drop is free again");
        redDate.isFirst.Value = true;
        redDate.VideoCount.Value = 0;
    }

    /// <summary>Reports a claim; null when the server refused it.</summary>
    public Task<AddRedPacketProgressResponse?> StartAddRedPacketProgress(int ticket, float progress) =>
        ServerManager.ClaimRedPacket(progress, ticket);

    /// <summary>
    /// Reports the claim of a packet of <paramref name="type"/> and stores the server's totals; true when granted.
    /// A refusal or a transport failure stores nothing.
    /// </summary>
    public async Task<bool> ClaimAsync(RedPackType type, int tickets, float progress)
    {
        AddRedPacketProgressResponse? reply;
        try
        {
            reply = await StartAddRedPacketProgress(tickets, progress);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            MDebug.LogWarning("{0} red packet: claim not delivered ({1})", type, ServerLog.Describe(e));
            return false;
        }
        if (reply == null) return false;
        LocalAccess.Instance?.RedpackProgressEarnFactorData?.CheckBuffClear();
        if (type == RedPackType.AirDrop) VideoAdd(false);
        return true;
    }
}
