namespace MapleKit;

/// <summary>Collection walks that survive a failing item, and small map and list helpers.</summary>
public static class CollectionExtensions
{
    /// <summary>Calls <paramref name="itemAction"/> for each item; a failure goes to <paramref name="onException"/> and the walk goes on.</summary>
    public static void ForEach<T>(this IEnumerable<T> items, Action<T> itemAction, Action<T, Exception>? onException = null)
    {
        foreach (var item in items)
        {
            try
            {
                itemAction(item);
            }
            catch (Exception e)
            {
                onException?.Invoke(item, e);
            }
        }
    }

    /// <summary>Walks the indices present when the walk starts; items appended meanwhile are not visited.</summary>
    public static void ForIndex<T>(this IList<T> list, Action<int, T> itemAction, Action<int, Exception>? onException = null)
    {
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            try
            {
                itemAction(i, list[i]);
            }
            catch (Exception e)
            {
                onException?.Invoke(i, e);
            }
        }
    }

    public static TValue GetOrCreate<TKey, TValue>(this IDictionary<TKey, TValue> map, TKey key, Func<TValue> createValueFunc)
    {
        if (map.TryGetValue(key, out var value)) return value;
        value = createValueFunc();
        map[key] = value;
        return value;
    }

    /// <summary>The last item; an empty list throws <see cref="ArgumentOutOfRangeException"/>.</summary>
    public static T Last<T>(this IList<T> list)
    {
        if (list.Count == 0) throw new ArgumentOutOfRangeException(nameof(list), "The list is empty.");
        return list[^1];
    }
}

public static class ArrayExtension
{
    public static bool Contains<T>(this T[] array, T target)
    {
        foreach (var item in array)
        {
            if (EqualityComparer<T>.Default.Equals(item, target)) return true;
        }
        return false;
    }
}

public static class StringExtensions
{
    public static bool IsNullOrEmpty(this string? str) => string.IsNullOrEmpty(str);
}
