using Engine;
using R3;

namespace MapleKit;

/// <summary>
/// An observable value kept in the engine's preference store under <see cref="_key"/>: it starts from the stored
/// value, and every change notifies subscribers and is written back. Equal assignments are skipped.
/// </summary>
public abstract class LocalProperty<T> : ReactiveProperty<T>
{
    // Assigned after the base constructor, which reports the initial value: that report is not a change to store.
    protected readonly string? _key;

    protected LocalProperty(string key, T storedOrDefault) : base(storedOrDefault)
    {
        _key = key;
    }

    protected static Preferences Store => Runtime.Require.Service<Preferences>();

    protected override void OnValueChanged(T value)
    {
        if (_key != null) Write(_key, value);
    }

    protected abstract void Write(string key, T value);
}

public sealed class LocalBoolProperty : LocalProperty<bool>
{
    public LocalBoolProperty(string key, bool defaultValue = false) : base(key, GetBool(key, defaultValue)) { }

    /// <summary>The stored flag: 1 is true, any other stored number false, nothing stored the default.</summary>
    public static bool GetBool(string key, bool defalutValue = false) => Store.GetInt(key, defalutValue ? 1 : 0) == 1;

    public static void SetBool(string key, bool value) => Store.SetInt(key, value ? 1 : 0);

    protected override void Write(string key, bool value) => SetBool(key, value);
}

public sealed class LocalIntProperty : LocalProperty<int>
{
    public LocalIntProperty(string key, int defaultValue = 0) : base(key, Store.GetInt(key, defaultValue)) { }

    protected override void Write(string key, int value) => Store.SetInt(key, value);
}

public sealed class LocalFloatProperty : LocalProperty<float>
{
    public LocalFloatProperty(string key, float defaultValue = 0f) : base(key, Store.GetFloat(key, defaultValue)) { }

    protected override void Write(string key, float value) => Store.SetFloat(key, value);
}

public sealed class LocalStringProperty : LocalProperty<string>
{
    public LocalStringProperty(string key, string defaultValue = "") : base(key, Store.GetString(key, defaultValue)) { }

    protected override void Write(string key, string value) => Store.SetString(key, value);
}
