using System.Globalization;

namespace MapleKit;

/// <summary>Positional values handed to pages and event listeners, with forgiving typed access.</summary>
public class Arguments
{
    public object?[]? args;

    public Arguments(object?[]? args = null)
    {
        this.args = args;
    }

    public int Count => args?.Length ?? 0;

    /// <summary>
    /// The value at <paramref name="argIndex"/> as a <typeparamref name="T"/>: numbers, booleans and texts convert
    /// into each other, enumerations convert from their integer value. A missing index yields the default quietly;
    /// a value that cannot be converted logs "Conver Error:{0}" and yields the default.
    /// </summary>
    public T? Get<T>(int argIndex)
    {
        if (args == null || argIndex >= args.Length) return default;
        try
        {
            var value = args[argIndex];
            var type = typeof(T);
            if (!type.IsValueType) return (T?)value;
            var target = Nullable.GetUnderlyingType(type) ?? type;
            if (value == null && target != type) return default;
            if (target.IsEnum)
            {
                var number = Convert.ChangeType(value, Enum.GetUnderlyingType(target), CultureInfo.InvariantCulture);
                return (T)Enum.ToObject(target, number!);
            }
            return (T)Convert.ChangeType(value, target, CultureInfo.InvariantCulture)!;
        }
        catch (Exception e)
        {
            MDebug.LogWarning("Conver Error:{0}", e);
            return default;
        }
    }
}
