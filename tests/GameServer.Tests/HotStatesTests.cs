/*
 * Checks that HotStates stays within its capacity when it drops old entries, and that an entry
 * stored again counts as recent.
 */
using Tarn.GameServer.Storage;

namespace Tarn.GameServer.Tests;

public sealed class HotStatesTests
{
    [Fact]
    public void A_full_cache_drops_the_least_recently_stored_half_and_keeps_the_rest()
    {
        var hot = new HotStates(capacity: 100);
        for (long id = 0; id < 1_000; id++)
        {
            hot.Add(id, AccountState.Create(id, 0, 0));
            // The count may fall to half the capacity when old entries are dropped, but until 50
            // are stored nothing may be missing, hence the floor of id + 1.
            Assert.InRange(hot.Count, Math.Min(id + 1, 50), 100);
        }
        // The last 50 stored are always there; the oldest are gone.
        for (long id = 950; id < 1_000; id++)
        {
            Assert.True(hot.Remove(id, out var state));
            Assert.Equal(id, state.Uid);
        }
        Assert.False(hot.Remove(0, out _));
    }

    [Fact]
    public void An_entry_stored_again_survives_the_turn_of_generations()
    {
        var hot = new HotStates(capacity: 4);
        hot.Add(1, AccountState.Create(1, 0, 0));
        for (long id = 2; id < 20; id++)
        {
            // Taking the entry out and storing it again each round keeps it among the newest.
            Assert.True(hot.Remove(1, out var kept));
            hot.Add(1, kept);
            hot.Add(id, AccountState.Create(id, 0, 0));
        }
        Assert.True(hot.Remove(1, out _));
    }
}
