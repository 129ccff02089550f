using System.Globalization;
using System.Text;

namespace Tarn.Tests.Balance;

/// <summary>One level as the automatic player met it: attempts, time, firepower against hit points, closest call.</summary>
public sealed class LevelRecord
{
    public LevelRecord(int level, bool isBoss, long startFrame)
    {
        Level = level;
        IsBoss = isBoss;
        StartFrame = startFrame;
    }

    public int Level { get; }
    public bool IsBoss { get; }
    public long StartFrame { get; }
    public int Fails { get; set; }
    public double Seconds { get; set; }

    /// <summary>Damage per second of the board when the level's first monster appeared (first attempt).</summary>
    public double BoardDps { get; set; }

    public double TotalHp { get; set; }

    /// <summary>Seconds of the board's full fire the level's hit points need.</summary>
    public double Load => BoardDps > 0 ? TotalHp / BoardDps : double.PositiveInfinity;

    /// <summary>How far above the end line the nearest living monster ever came (units; 0 or less is a defeat).</summary>
    public float ClosestApproach { get; set; } = float.MaxValue;
}

public sealed class BalanceReport
{
    public List<LevelRecord> Levels { get; } = new();

    /// <summary>The level failed too often, or -1.</summary>
    public int BeatenAt { get; set; } = -1;

    public double GameSeconds { get; set; }
    public int TopPet { get; set; }

    public int Bought { get; set; }
    public int Merges { get; set; }
    public int Sold { get; set; }

    /// <summary>Moves in which the player had room on the board but no energy to buy.</summary>
    public int StarvedMoves { get; set; }

    /// <summary>The mean closest approach of the boss (or the other) levels from <paramref name="from"/> on that were played.</summary>
    public double MeanClosestApproach(bool bosses, int from) =>
        Levels.Where(l => l.Level >= from && l.IsBoss == bosses && l.BoardDps > 0).Average(l => (double)l.ClosestApproach);

    public override string ToString()
    {
        var text = new StringBuilder();
        text.AppendLine(CultureInfo.InvariantCulture, $"game time {GameSeconds:F0} s, top pet {TopPet}, beaten at {BeatenAt}; bought {Bought}, merged {Merges}, sold {Sold}, moves short of energy {StarvedMoves}");
        if (Levels.Any(l => l.IsBoss && l.Level >= 4 && l.BoardDps > 0))
        {
            text.AppendLine(CultureInfo.InvariantCulture,
                $"closest approach from level 4 on: bosses {MeanClosestApproach(true, 4):F0}, others {MeanClosestApproach(false, 4):F0}");
        }
        text.AppendLine("level boss fails seconds boardDps totalHp load closest");
        foreach (var l in Levels)
        {
            text.AppendLine(CultureInfo.InvariantCulture,
                $"{l.Level,5} {(l.IsBoss ? "B" : " "),4} {l.Fails,5} {l.Seconds,7:F1} {l.BoardDps,8:F0} {l.TotalHp,7:F0} {l.Load,5:F1} {(l.BoardDps > 0 ? l.ClosestApproach : 0),7:F0}");
        }
        return text.ToString();
    }
}
