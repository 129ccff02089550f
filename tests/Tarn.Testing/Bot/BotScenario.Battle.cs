using System.Numerics;
using Engine.Testing;
using GameRedPack;
using MapleKit;
using Tarn.Data;

namespace Tarn.Testing.Bot;

/// <summary>The battle: buying with the spawn button, merging equal pets, selling on the spawn button, stake upgrades and sky red packets.</summary>
public sealed partial class BotScenario
{
    public const string Merged = "battle: merge";
    public const string Sold = "battle: sell";
    public const string Bought = "battle: buy";
    public const string StakeUpgraded = "battle: stake upgrade";

    /// <summary>Two pets of the top level swap instead of merging.</summary>
    private const int MaxPetLevel = 30;

    private (battle_view View, Engine.Testing.TestHost Host)? _battle;

    /// <summary>The battle view, looked up again when the game has been started anew (a closed game's view is not destroyed).</summary>
    private battle_view Battle
    {
        get
        {
            if (_battle is { } known && known.Host == _bot.Host && !known.View.IsDestroyed) return known.View;
            var view = _bot.Component<battle_view>() ?? _bot.Fail<battle_view>("no battle view");
            _battle = (view, _bot.Host);
            return view;
        }
    }

    private ShowItemsData Board => Access.mShowItemsData;

    /// <summary>Plays <paramref name="seconds"/> of game time, one move per half second, answering the pages the battle opens.</summary>
    private void PlayBattle(double seconds)
    {
        var end = _bot.Host.Clock.RealTime + seconds;
        while (_bot.Host.Clock.RealTime < end)
        {
            if (!AnswerBattlePages(null))
            {
                if (!TakeSkyRedPack() && !Merge() && !SellOnce() && !Buy()) Sell();
            }
            _bot.Play(0.5);
        }
        Check("the battle");
    }

    private List<(int Slot, int Lv)> Pets()
    {
        var pets = new List<(int, int)>();
        for (var i = 0; i < ShowItemsData.MAX_STAKE_NUM; i++)
        {
            if (Board.GetItem(i) is { Type: eShowItemType.ePet } item && Battle.GetShowItemDic().ContainsKey(i)) pets.Add((i, item.Lv));
        }
        return pets;
    }

    private Vector2 PetCentre(int slot) => TestHostPointer.ScreenCenter(((Pet)Battle.GetShowItemDic()[slot]).GetMidPoint());

    private Vector2 SlotCentre(int slot)
    {
        var w = (Battle.Node.Find("battle/downNode/stakesNode_tr") ?? _bot.Fail<Engine.Node>("no stakes node")).LocalToWorld(Battle.GetStakeLocalPostion(slot));
        return new Vector2(w.X, w.Y);
    }

    private bool Buy()
    {
        if (Access.EnergyData.EnergyCount.Value <= 0 || Board.GetEmptyPos() < 0) return false;
        var before = Pets().Count;
        _bot.Click(_bot.Node(_main, SpawnButton));
        if (Pets().Count > before) _bot.Ledger.Visit(Bought);
        return true;
    }

    private bool Merge()
    {
        var pets = Pets();
        var pair = pets.GroupBy(p => p.Lv).Where(g => g.Count() >= 2 && g.Key < MaxPetLevel).Select(g => g.Take(2).ToArray()).FirstOrDefault();
        if (pair == null) return false;
        var lv = pair[0].Lv;
        _bot.Drag(PetCentre(pair[0].Slot), SlotCentre(pair[1].Slot));
        if (Board.GetItem(pair[1].Slot) is { Type: eShowItemType.ePet } merged && merged.Lv == lv + 1) _bot.Ledger.Visit(Merged);
        else if (!PopupOverBoard()) _bot.Fail($"dragging the level-{lv} pet of slot {pair[0].Slot} onto its twin in slot {pair[1].Slot} merged nothing");
        return true;
    }

    /// <summary>With a full board and nothing to merge, the lowest pet goes onto the spawn button to be sold.</summary>
    private void Sell()
    {
        if (Pets().Count >= 2 && Board.GetEmptyPos() < 0) SellLowest();
    }

    /// <summary>Sells one pet early in the run, so a run where the board never fills still sells.</summary>
    private bool SellOnce()
    {
        if (_bot.Ledger.Visited.Contains(Sold) || Pets().Count < 4) return false;
        SellLowest();
        return true;
    }

    private void SellLowest()
    {
        var lowest = Pets().MinBy(p => p.Lv);
        _bot.Drag(PetCentre(lowest.Slot), _bot.Centre(_bot.Node(_main, SpawnButton)));
        if (Board.GetItem(lowest.Slot) == null) _bot.Ledger.Visit(Sold);
        else if (!PopupOverBoard()) _bot.Fail($"the pet of slot {lowest.Slot} dropped on the spawn button was not sold");
    }

    private static readonly string[] BattlePopups =
        [stakeChoose_view.PATH, Level.FAIL_PAGE, UIMain.UnlockNewPetPath, UIMain.FreeLevelUpPath, Consts.redPath];

    /// <summary>True when a popup the battle raised (between the bot's look and its drag) took the pointer.</summary>
    private bool PopupOverBoard() => BattlePopups.Any(p => BotDriver.OpenManagedPage(p) != null);

    /// <summary>Taps a sky red packet on the board and takes it.</summary>
    private bool TakeSkyRedPack()
    {
        for (var i = 0; i < ShowItemsData.MAX_STAKE_NUM; i++)
        {
            if (Board.GetItem(i) is not { Type: eShowItemType.eFuncIcon } icon || (eFuncType)icon.ID != eFuncType.eRedPage) continue;
            if (!Battle.GetShowItemDic().TryGetValue(i, out var shown) || shown is not IconItem item || item.mBtn == null) continue;
            _bot.Click(item.mBtn.Node);
            // A popup the battle raised at that moment takes the tap; it is answered on the next move.
            for (var wait = 0; wait < 50 && !PopupOverBoard(); wait++) _bot.Play(0.1);
            if (_bot.OpenPage(Consts.redPath) is RedPack) ClaimRedPack("sky red packet");
            return true;
        }
        return false;
    }

    /// <summary>
    /// The stake page, the defeat page, the new-pet pages and red packets the game opens on its own; a page
    /// holding <paramref name="target"/> (the node about to be tapped) is left alone.
    /// </summary>
    private bool AnswerBattlePages(Engine.Node? target = null)
    {
        // A popup covered by a newer one is hidden; it is answered once the one on top has gone.
        bool Other(PageBase page) => page.Node.ActiveInHierarchy && (target == null || !target.IsChildOf(page.Node));
        if (BotDriver.OpenManagedPage(stakeChoose_view.PATH) is stakeChoose_view stakes && Other(stakes))
        {
            _bot.Ledger.Visit(stakeChoose_view.PATH);
            var before = Access.mStakesData.GetMaxLv() * 100 + Access.mStakesData.GetCountByLv(Access.mStakesData.GetMaxLv());
            var unlock = stakes.Node.SelfAndDescendants().FirstOrDefault(n => n.Name == "btnUnlock_btn" && n.ActiveInHierarchy);
            if (unlock != null)
            {
                _bot.Click(unlock);
                _bot.Ledger.Visit(StakeUpgraded);
            }
            if (!stakes.IsClosed) _bot.Close(stakes);
            return true;
        }
        foreach (var path in new[] { Level.FAIL_PAGE, UIMain.UnlockNewPetPath, UIMain.FreeLevelUpPath })
        {
            if (BotDriver.OpenManagedPage(path) is { } page && Other(page))
            {
                _bot.Ledger.Visit(path);
                if (path == Level.FAIL_PAGE) NoteDefeat();
                _bot.Close(page);
                return true;
            }
        }
        if (BotDriver.OpenManagedPage(Consts.redPath) is GameRedPack.RedPack red && Other(red))
        {
            ClaimRedPack("a red packet the battle offered");
            return true;
        }
        return false;
    }
}
