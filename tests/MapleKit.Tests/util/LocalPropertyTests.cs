/*
 * Tests the persisted property types against a real Preferences store kept in a temporary folder.
 * The constructor registers that store as a service on a new host, which is how the properties
 * reach it without being handed it. Dispose deletes the folder after the test.
 */
using Engine;
using Engine.Testing;
using R3;

namespace MapleKit.Tests.Util;

public sealed class LocalPropertyTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("maple-prefs-").FullName;
    private readonly Preferences _store;

    public LocalPropertyTests()
    {
        var host = new TestHost();
        _store = new Preferences(Path.Combine(_folder, "prefs.json"));
        host.Runtime.SetService(_store);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData(null, false, false)]
    [InlineData(null, true, true)]
    [InlineData(1, false, true)]
    [InlineData(0, true, false)]
    [InlineData(2, true, false)]
    [InlineData(-1, false, false)]
    public void A_flag_is_true_only_when_the_store_holds_1(int? stored, bool defaultValue, bool expected)
    {
        // A null row leaves the key absent, the only case in which the default counts. A stored 2
        // reads as false even when the default is true.
        if (stored is { } value) _store.SetInt("music", value);

        Assert.Equal(expected, new LocalBoolProperty("music", defaultValue).Value);
        Assert.Equal(expected, LocalBoolProperty.GetBool("music", defaultValue));
    }

    [Fact]
    public void Creating_a_property_stores_nothing_until_its_value_changes()
    {
        var flag = new LocalBoolProperty("sound", true);
        Assert.False(_store.HasKey("sound"));

        flag.Value = false;

        // The fallback of -1 separates a stored 0 from a missing key.
        Assert.Equal(0, _store.GetInt("sound", -1));
    }

    [Fact]
    public void Subscribers_see_the_current_value_then_each_change_and_the_store_follows()
    {
        _store.SetInt("energy", 5);
        var energy = new LocalIntProperty("energy");
        var seen = new List<int>();
        // Subscribing delivers the current 5 at once, before any change.
        using var subscription = energy.Subscribe(seen.Add);

        energy.Value = 6;
        // Assigning an equal value notifies nobody, so 6 is seen once.
        energy.Value = 6;
        energy.Value = 7;

        Assert.Equal([5, 6, 7], seen);
        Assert.Equal(7, _store.GetInt("energy"));
        // The default of 1 loses to the stored 7.
        Assert.Equal(7, new LocalIntProperty("energy", 1).Value);
    }

    [Fact]
    public void Float_and_text_values_persist_with_their_defaults()
    {
        var volume = new LocalFloatProperty("volume");
        var name = new LocalStringProperty("name");
        Assert.Equal((0f, ""), (volume.Value, name.Value));

        volume.Value = 0.5f;
        name.Value = "玩家";
        LocalBoolProperty.SetBool("vibrate", true);

        // New instances with different defaults prove that the values come from the store.
        Assert.Equal(0.5f, new LocalFloatProperty("volume", 1f).Value);
        Assert.Equal("玩家", new LocalStringProperty("name", "x").Value);
        Assert.Equal(1, _store.GetInt("vibrate"));
    }
}
