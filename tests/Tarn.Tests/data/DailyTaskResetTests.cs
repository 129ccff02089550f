/*
 * Checks that the daily reset clears the lowest and the highest bit of a 32-bit task state, with
 * the tables read from a fixture folder.
 */
using Tarn.Data;

namespace Tarn.Tests.Data;

public sealed class DailyTaskResetTests : IDisposable
{
    private readonly GameHost _game = new(startLocalAccess: false,
        assetsRoot: Path.Combine(AppContext.BaseDirectory, "Fixtures", "dailytasks"));

    public void Dispose() => _game.Dispose();

    [Fact]
    public void With_32_daily_tasks_the_daily_reset_clears_every_bit()
    {
        var tasks = new TaskData();
        tasks.SetTaskItemGotState(0);
        // In C# 1 << 32 is 1, so a mask built as (1 << count) - 1 would be 0 for 32 tasks and
        // clear nothing.
        tasks.SetTaskItemGotState(31);

        tasks.ResetDailyTaskState();

        Assert.False(tasks.GetTaskItemState(0));
        Assert.False(tasks.GetTaskItemState(31));
    }
}
