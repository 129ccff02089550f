namespace Tarn.Tests.Data;

/// <summary>The daily-reward record fills its tier list once, when it is first created, not at every launch.</summary>
public sealed class DailyRewardDataTests : IDisposable
{
    private readonly GameHost _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void Relaunches_keep_one_tier_per_table_row()
    {
        var rows = _game.Access.DailyRewardData.Infos.Count;
        _game.Host.Step(2);

        for (var launch = 0; launch < 3; launch++) _game.StartLocalAccess();
        _game.Host.Step(2);

        Assert.Equal(5, rows);
        Assert.Equal(rows, _game.Access.DailyRewardData.Infos.Count);
        Assert.Equal(rows, System.Text.RegularExpressions.Regex.Matches(_game.SavedJson("DailyRewardData"), "needCount").Count);
    }
}
