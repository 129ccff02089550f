using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;
using GameRedPack;
using MapleKit;
using Tarn.Common;
using Tarn.Data;

namespace Tarn.Desktop.Diagnostics;

/// <summary>
/// The picture tour of --tour FOLDER: plays the real game from a first start (consent accepted with a tap, the
/// loading bar, the main page with a few bought and merged pets), opens every page and popup in its typical state, saves
/// each as a PNG of the canvas and writes an index README.md beside them, then exits.
/// </summary>
internal sealed class PageTour
{
    /// <summary>Game time given to a page's opening animation before its picture.</summary>
    private const double SettleSeconds = 1.2;

    /// <summary>Tries at a picture before it is given up as missing.</summary>
    private const int Attempts = 3;

    /// <summary>Wall-clock time a page that asks the server for its data gets before its picture.</summary>
    private static readonly TimeSpan ServerReplyTime = TimeSpan.FromSeconds(0.6);

    private readonly Runtime _runtime;
    private readonly string _folder;
    private readonly Func<string, Task<bool>> _capture;
    private readonly List<(string File, string Caption)> _shots = new();
    private int _failures;

    /// <summary>The pages of the game scene itself (the battle view, the main page): never closed between pictures.</summary>
    private HashSet<PageBase> _scenePages = new();

    /// <param name="capture">Saves the next drawn canvas to the path; answers whether the file was written.</param>
    public PageTour(Runtime runtime, string folder, Func<string, Task<bool>> capture)
    {
        _runtime = runtime;
        _folder = folder;
        _capture = capture;
    }

    private FrameLoop Loop => _runtime.Loop;

    /// <summary>Runs the tour; answers whether every picture was taken.</summary>
    public async Task<bool> Run()
    {
        Directory.CreateDirectory(_folder);
        await StartGame();
        await BattlePages();
        await CommonPages();
        await RedPackets();
        await CashOutPages();
        await ActivityPages();
        await PetPages();
        await BattleResultPages();
        await Pager();
        WriteIndex();
        Log.Info($"Page tour: {_shots.Count} pictures in {_folder}, {_failures} missing");
        return _failures == 0;
    }

    private async Task StartGame()
    {
        await Loop.WaitUntil(() => _runtime.Scenes.FindFirst<UIPrivacyPopup>() is { IsClosed: false });
        await Settle();
        await Shot("privacy", "Privacy consent, asked before the first login");
        await Tap(_runtime.Scenes.FindFirst<UIPrivacyPopup>()!.Node, "agreeButton");
        var loading = _runtime.Scenes.FindFirst<UILoading>()!;
        await Loop.WaitUntil(() => loading.IsDestroyed || loading.Progress >= 0.45f);
        if (!loading.IsDestroyed) await Shot("loading", "Loading bar while the game logs in to the server");
        await Loop.WaitUntil(() => _runtime.Scenes.ActiveScene.Name == UILoading.GameScenePath && _runtime.Scenes.FindFirst<UIMain>() != null);
        await Settle();
        await Settle();
        _scenePages = _runtime.Scenes.FindAll<PageBase>().ToHashSet();
        for (var i = 0; i < 5; i++)
        {
            await TapNamed("spawnPet_btn");
            await Loop.Delay(0.3);
        }
        // Two merges by dragging, as a player does: the board shows pets of two levels.
        await MergePets(0, 1);
        await MergePets(2, 3);
        await Picture("main", "Main page over the battle, with bought and merged pets", async () =>
        {
            // Long enough for the first monsters to walk down the lanes.
            await Loop.Delay(6);
            return [];
        });
    }

    /// <summary>Drags the pet in one slot onto the pet in another.</summary>
    private async Task MergePets(int from, int to)
    {
        // The first merge of a level opens the new-pet page, which would take the next drag.
        await CloseAll();
        var board = _runtime.Scenes.FindFirst<battle_view>();
        if (board?.GetShowItemDic().GetValueOrDefault(from) is not Pet pet)
        {
            Log.Error($"Page tour: no pet in slot {from} to merge");
            _failures++;
            return;
        }
        var stakes = board.Node.Find("battle/downNode/stakesNode_tr")!;
        var drop = stakes.LocalToWorld(board.GetStakeLocalPostion(to));
        await Drag(Centre(pet.GetMidPoint()), new Vector2(drop.X, drop.Y));
        await Loop.Delay(0.5);
    }

    private async Task BattlePages()
    {
        await Page(Level.STAKE_PAGE, "stake-upgrade", "Stake upgrade page");
    }

    private async Task CommonPages()
    {
        await Page(UIMain.SettingPath, "settings", "Settings with the music and sound switches");
        await Picture("toast", "Toast over the main page (the message of a withdrawal without network)", async () =>
        {
            UIToastPopup.Show(UIWithdraw.NetworkToast);
            await Loop.Delay(0.4);
            return _runtime.Scenes.FindAll<UIToastPopup>().Cast<PageBase>().ToList();
        });
        await Loop.Delay(2.5);
    }

    private async Task RedPackets()
    {
        await RedPack(RedPackType.OnLine, UIMain.OnlineGiftRedPackId, "redpack-line", "Red packet, line panel (online gift)");
        await RedPack(RedPackType.AirDrop, 0, "redpack-airdrop", "Red packet, line panel (sky red packet)");
        var level = LocalAccess.Instance?.mLevelData?.mLv ?? 1;
        await RedPack(RedPackType.LevelEnd, level, "redpack-level", "Red packet, level panel (end of a level)");
        await RedPack(RedPackType.MainBoss, level, "redpack-boss", "Red packet, boss panel");
        await RedPack(RedPackType.Task, 1001, "redpack-task", "Red packet, task panel (a finished task)");
        await RedPack(RedPackType.Battle, 1002, "redpack-pet", "Red packet, pet panel (a pet reached on the pet map)");
        await Picture("redpack-result", "Red packet, result panel after a claim", async () =>
        {
            RedPackManager.Instance.OpenRed(RedPackType.OnLine, UIMain.OnlineGiftRedPackId, null);
            var page = await OpenedPage<GameRedPack.RedPack>(Consts.redPath);
            if (page == null) return null;
            await Settle();
            await page.RewardAsync();
            await Settle();
            await Loop.Delay(ServerReplyTime, realTime: true);
            return [page];
        });
        await Picture("piggy-bank", "Piggy bank", async () =>
        {
            RedPackManager.Instance.OpenMoney();
            var page = await OpenedPage<PageBase>(Consts.moneyPath);
            if (page == null) return null;
            await Settle();
            return [page];
        });
    }

    private async Task CashOutPages()
    {
        await Page(UIMain.WithdrawPath, "withdraw", "Withdraw, with the balance and the server's offers");
        await Picture("withdraw-done", "Withdraw right after taking out 0.3元 (WeChat bound by the desktop stand-in)", async () =>
        {
            var withdraw = await Open(UIMain.WithdrawPath);
            if (withdraw?.Node.Find("Balance/BalanceListContent_tr") is not { ChildCount: > 0 } offers) return null;
            await Tap(offers.GetChild(0));
            await Tap(withdraw.Node, "Balance/withdrawImmediately_btn");
            await Loop.Delay(ServerReplyTime, realTime: true);
            await Loop.Delay(0.5);
            await Loop.Delay(ServerReplyTime, realTime: true);
            return [withdraw, .. _runtime.Scenes.FindAll<UIToastPopup>()];
        });
        await Page(UIMain.ThousandPath, "thousand", "Thousand-yuan withdrawal");
        await Page(UIMain.DailyRewardPath, "daily-reward", "Daily reward");
        await Picture("daily-reward-rules", "Daily reward, its rules", async () =>
        {
            var daily = await Open(UIMain.DailyRewardPath);
            if (daily == null) return null;
            await Tap(daily.Node, "Title/rule_btn");
            await Settle();
            return [daily];
        });
        await Picture("daily-reward-records", "Daily reward records", async () =>
        {
            var daily = await Open(UIMain.DailyRewardPath);
            if (daily == null) return null;
            await Tap(daily.Node, "FinalTarget/record_btn");
            var records = await OpenedPage<PageBase>(UIDailyRewardRecord.PATH);
            if (records == null) return null;
            await Settle();
            await Loop.Delay(ServerReplyTime, realTime: true);
            return [daily, records];
        });
    }

    private async Task ActivityPages()
    {
        await Page(UIMain.TaskPath, "tasks-daily", "Tasks, daily tab");
        await Picture("tasks-achievements", "Tasks, achievements tab", async () =>
        {
            var task = await Open(UIMain.TaskPath);
            if (task == null) return null;
            await Tap(task.Node, "bg/TabsNode/achNode/achBtnNormal_btn");
            await Settle();
            return [task];
        });
        await Page(UIMain.ClockInPath, "sign-in", "Sign-in");
        await Page(UIMain.NewUserGiftPath, "new-user-gift", "New-user gift");
        await Page(UIMain.NextDayPath, "next-day", "Next-day (limited-time) gift");
        await Page(UIMain.CooperationPath, "cooperation", "Cooperation");
    }

    private async Task PetPages()
    {
        await Page(UIMain.PetMapPath, "pet-map", "Pet map");
        var pets = LocalAccess.Instance?.mShowItemsData;
        var highest = pets?.GetMaxLvInUnlcokPets() ?? 1;
        await Page(UIMain.UnlockNewPetPath, "new-pet", "New pet unlocked", Math.Max(highest, 2));
        var slot = Enumerable.Range(0, ShowItemsData.MAX_STAKE_NUM).FirstOrDefault(UIFreeLevelUp.HasGain, -1);
        if (slot >= 0) await Page(UIMain.FreeLevelUpPath, "free-level-up", "Free level-up offer", slot);
        else Missing("free-level-up", "no pet on the board can rise");
        await Page(UIMain.EnergyPagePath, "energy", "Energy supply");
    }

    private async Task BattleResultPages()
    {
        await Page(Level.FAIL_PAGE, "defeat", "Defeat page with its four ways to get stronger");
    }

    private async Task Pager()
    {
        await CloseAll();
        var operation = await _runtime.Scenes.LoadAsync("pager");
        await operation.Completion;
        await Settle();
        await Shot("pager", "View pager demo");
    }

    /// <summary>Opens a page by path, waits for its opening animation and data, takes its picture and closes it.</summary>
    private Task Page(string path, string file, string caption, params object?[] args) =>
        Picture(file, caption, async () => await Open(path, args) is { } page ? [page] : null);

    private Task RedPack(RedPackType type, int id, string file, string caption) =>
        Picture(file, caption, async () =>
        {
            RedPackManager.Instance.OpenRed(type, id, null);
            var page = await OpenedPage<GameRedPack.RedPack>(Consts.redPath);
            if (page == null) return null;
            await Settle();
            return [page];
        });

    /// <summary>
    /// Brings a page into the state to show (<paramref name="arrange"/> answers the pages it opened, or null when
    /// it could not) and takes the picture; when the battle opened a page of its own meanwhile (the stake upgrade
    /// at the end of a level), everything is closed and the page arranged again.
    /// </summary>
    private async Task Picture(string file, string caption, Func<Task<List<PageBase>?>> arrange)
    {
        for (var attempt = 1; attempt <= Attempts; attempt++)
        {
            await CloseAll();
            var pages = await arrange();
            if (pages == null)
            {
                Log.Info($"Page tour: '{file}' did not open; again");
                continue;
            }
            var strays = OpenPages().Where(p => !pages.Contains(p)).ToList();
            if (strays.Count == 0)
            {
                await Shot(file, caption);
                await CloseAll();
                return;
            }
            Log.Info($"Page tour: {string.Join(", ", strays.Select(p => p.PageName))} opened over '{file}'; again");
        }
        Missing(file, $"it did not open alone in {Attempts} attempts");
    }

    private async Task<PageBase?> Open(string path, params object?[] args)
    {
        var page = await Maple.OpenPageAsync<PageBase>(path, args);
        if (page == null || page.IsClosed) return null;
        await Settle();
        await Loop.Delay(ServerReplyTime, realTime: true);
        return page.IsClosed ? null : page;
    }

    /// <summary>The page at the path once it is open, or null when it has not opened within a few seconds of game time.</summary>
    private async Task<T?> OpenedPage<T>(string path) where T : PageBase
    {
        for (var frame = 0; frame < 180; frame++)
        {
            if (Maple.FindPage(path) is T { IsClosed: false } page) return page;
            await Loop.NextFrame();
        }
        return null;
    }

    /// <summary>The open pages other than the game scene's own.</summary>
    private List<PageBase> OpenPages() =>
        _runtime.Scenes.FindAll<PageBase>().Where(p => !_scenePages.Contains(p) && !p.IsClosed).ToList();

    /// <summary>Closes every open page but the game scene's own, so each picture shows one page over the battle.</summary>
    private async Task CloseAll()
    {
        foreach (var page in OpenPages()) page.Close();
        await Loop.Delay(0.5);
    }

    private Task Settle() => Loop.Delay(SettleSeconds);

    private async Task Shot(string file, string caption)
    {
        // Names without a running number stay the same when a page is added, so links to them keep working.
        var name = file + ".png";
        if (!await _capture(Path.Combine(_folder, name)))
        {
            Missing(file, "the picture could not be saved");
            return;
        }
        _shots.Add((name, caption));
    }

    private void Missing(string file, string reason)
    {
        _failures++;
        Log.Error($"Page tour: no picture '{file}': {reason}");
    }

    private Task TapNamed(string name)
    {
        var node = _runtime.Scenes.FindNode(name);
        if (node != null) return Tap(node);
        Log.Error($"Page tour: no node named {name} to tap");
        _failures++;
        return Task.CompletedTask;
    }

    private Task Tap(Node root, string path)
    {
        var node = root.Find(path) ?? root.SelfAndDescendants().FirstOrDefault(n => n.Name == path);
        if (node != null) return Tap(node);
        Log.Error($"Page tour: no node {path} under {root.Path} to tap");
        _failures++;
        return Task.CompletedTask;
    }

    private static Vector2 Centre(Node node)
    {
        var centre = node.LocalToWorld(new Vector3(node.Rect.Center, 0));
        return new Vector2(centre.X, centre.Y);
    }

    /// <summary>A press, a move in even steps, one a frame, and a release, through the same pointer queue as the mouse.</summary>
    private async Task Drag(Vector2 from, Vector2 to)
    {
        const int steps = 8;
        var pointer = _runtime.Service<PointerInput>();
        pointer.Down(from);
        await Loop.NextFrame();
        for (var i = 1; i <= steps; i++)
        {
            pointer.Move(Vector2.Lerp(from, to, i / (float)steps));
            await Loop.NextFrame();
        }
        pointer.Up(to);
        await Loop.Frames(2);
    }

    /// <summary>A press and release at the node's centre, through the same pointer queue as the mouse.</summary>
    private async Task Tap(Node node)
    {
        var point = Centre(node);
        var pointer = _runtime.Service<PointerInput>();
        pointer.Down(point);
        await Loop.NextFrame();
        pointer.Up(point);
        await Loop.Frames(2);
    }

    private void WriteIndex()
    {
        var text = new StringBuilder();
        text.AppendLine("# Screenshots");
        text.AppendLine();
        text.AppendLine("Every page and popup of the game on the 720 × 1280 canvas, taken from a real first start against the");
        text.AppendLine("embedded game server. Made by `tools/screenshots.sh` (rerun it after changing a page).");
        text.AppendLine();
        text.AppendLine("| picture | page |");
        text.AppendLine("|---|---|");
        foreach (var (file, caption) in _shots)
            text.AppendLine(CultureInfo.InvariantCulture, $"| <img src=\"{file}\" width=\"240\"> | {caption} (`{file}`) |");
        File.WriteAllText(Path.Combine(_folder, "README.md"), text.ToString());
    }
}
