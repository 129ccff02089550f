using System.Globalization;
using System.Text;
using Engine;
using MapleKit;

namespace Tarn.Tests.Battle.Board;

/// <summary>The "battle" scene played from a seed: the same seed repeats the battle frame for frame, another seed does not.</summary>
public sealed class SeededBattleTests
{
    private const int Frames = 1500;
    private const int SampleEvery = 5;

    [Fact]
    public void The_same_seed_repeats_the_battle_frame_for_frame()
    {
        var first = Play(seed: 7);
        var second = Play(seed: 7);
        var other = Play(seed: 8);

        Assert.Equal(first.Count, second.Count);
        for (var i = 0; i < first.Count; i++) Assert.True(first[i] == second[i], $"The runs part at sample {i}:\n{first[i]}\n---\n{second[i]}");
        Assert.Contains("monster_", first[^1]);
        Assert.NotEqual(first, other);
    }

    /// <summary>Plays the scene at a fixed step and records every node of the battle field (path, place, size) every few frames.</summary>
    private static List<string> Play(int seed)
    {
        using var game = new GameHost(seed: seed);
        ManagerRegistry.Create("MapleKit.PageManager")!.Initialize();
        var host = game.Host;
        host.Loop.RunOnLoop(() => host.Runtime.Scenes.Load("battle"));
        var samples = new List<string>();
        for (var frame = 0; frame < Frames; frame++)
        {
            host.Step();
            if (frame % SampleEvery == 0 && Maple.FindPage("battle_view") is battle_view { IsStarted: true } view) samples.Add(Fingerprint(view.Node));
        }
        Assert.True(samples.Count > 0, "the battle did not start");
        return samples;
    }

    private static string Fingerprint(Node root)
    {
        var text = new StringBuilder();
        foreach (var node in root.SelfAndDescendants())
        {
            if (!node.ActiveInHierarchy) continue;
            var p = node.WorldPosition;
            text.Append(node.Path).Append(' ').Append(p.X.ToString("F2", CultureInfo.InvariantCulture)).Append(',').Append(p.Y.ToString("F2", CultureInfo.InvariantCulture))
                .Append(' ').Append(node.LocalScale.X.ToString("F3", CultureInfo.InvariantCulture)).Append('\n');
        }
        return text.ToString();
    }
}
