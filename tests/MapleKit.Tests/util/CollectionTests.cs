/*
 * Pins down the collection and string helpers: how the two walking helpers treat a throwing
 * callback, when the dictionaries create values, and how lookups behave on empty or equal input.
 * The tests use plain local collections and share no state.
 */
namespace MapleKit.Tests.Util;

public sealed class CollectionTests
{
    [Fact]
    public void ForIndex_reports_a_failing_index_and_walks_only_the_items_present_at_the_start()
    {
        var list = new List<string> { "a", "b", "c" };
        var visited = new List<string>();
        var failed = new List<int>();

        list.ForIndex((i, item) =>
        {
            visited.Add(item);
            // The list grows during the walk, but the end was fixed at three items, so "a+" and
            // the others are not visited. The item is added before the throw, so index 1 adds one
            // too.
            list.Add(item + "+");
            if (i == 1) throw new InvalidOperationException();
        }, (i, _) => failed.Add(i));
        // Without a handler the exceptions must not escape; the test would fail here if one did.
        list.ForIndex((_, _) => throw new InvalidOperationException());

        Assert.Equal(["a", "b", "c"], visited);
        Assert.Equal([1], failed);
    }

    [Fact]
    public void ForEach_hands_each_failing_item_to_the_handler_and_goes_on()
    {
        var visited = new List<int>();
        var failed = new List<(int, string)>();

        new[] { 1, 2, 3, 4 }.ForEach(i =>
        {
            if (i % 2 == 0) throw new ArgumentException("even " + i);
            visited.Add(i);
        }, (i, e) => failed.Add((i, e.Message)));

        Assert.Equal([1, 3], visited);
        // The handler gets the item together with the exception, and 3 is still visited after 2
        // fails.
        Assert.Equal([(2, "even 2"), (4, "even 4")], failed);
    }

    [Fact]
    public void GetOrCreate_creates_a_missing_value_once()
    {
        var map = new Dictionary<string, List<int>>();
        var created = 0;

        var first = map.GetOrCreate("k", () => { created++; return new List<int>(); });
        var second = map.GetOrCreate("k", () => { created++; return new List<int>(); });

        // The second call must return the stored list without running its factory.
        Assert.Same(first, second);
        Assert.Equal(1, created);
    }

    [Fact]
    public void Last_fails_on_an_empty_list()
    {
        Assert.Equal(3, new List<int> { 1, 2, 3 }.Last());
        // Assert.Throws wants the exact type, which tells this helper apart from LINQ's Last,
        // whose error on an empty list is InvalidOperationException.
        Assert.Throws<ArgumentOutOfRangeException>(() => new List<int>().Last());
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData("", true)]
    [InlineData(" ", false)]
    public void IsNullOrEmpty_matches_absent_and_empty_text(string? text, bool expected)
    {
        // Calling this on null works because it is an extension method. A single space counts as
        // text.
        Assert.Equal(expected, text.IsNullOrEmpty());
    }

    [Fact]
    public void Array_contains_compares_by_equality()
    {
        string[] names = ["UIMain", "UIWithdraw"];

        // Building a new string gives a different object from the literal, so a comparison by
        // reference would fail.
        Assert.True(names.Contains(new string("UIMain")));
        Assert.False(names.Contains("UIToast"));
    }

    [Fact]
    public void The_two_key_dictionary_creates_inner_maps_on_access_only()
    {
        var map = new MultiKeyDictionary<int, string, float>();

        Assert.False(map.ContainsKey(1, "a"));
        // Still false after the two-key lookup above, so asking does not leave an empty inner map
        // behind. Reading map[1] below is what creates it.
        Assert.False(map.ContainsKey(1));
        map[1]["a"] = 2f;

        Assert.True(map.ContainsKey(1, "a"));
        Assert.False(map.ContainsKey(1, "b"));
        Assert.Equal(2f, map[1]["a"]);
    }
}
