using Engine;

namespace MapleKit;

/// <summary>The framework's static facade: forwards to the single-instance managers.</summary>
public static partial class Maple
{
    private const string SettingsFolder = "Maple/Settings/";

    private static MapleSettings? _settings;
    private static readonly object StartupLock = new();
    private static bool _startupHookRegistered;

    /// <summary>True once <see cref="Initialize()"/> has finished.</summary>
    public static bool IsInitilized { get; private set; }

    /// <summary>The main settings record, loaded on first use and cached.</summary>
    public static MapleSettings Settings => _settings ??= GetSettings<MapleSettings>();

    /// <summary>
    /// Loads the settings record <typeparamref name="T"/> anew from "Maple/Settings/" + its class name. A missing
    /// record is logged and replaced by the record's defaults, so callers always get one.
    /// </summary>
    public static T GetSettings<T>() where T : SettingsBase, new()
    {
        var path = SettingsFolder + typeof(T).Name;
        var record = Runtime.Require.Service<AssetStore>().Load<T>(path);
        if (record != null) return record;
        MDebug.LogWarning("Settings {0} not found, using defaults", path);
        return new T();
    }

    /// <summary>Makes the engine run <see cref="Initialize()"/> once before the first scene loads.</summary>
    public static void RegisterStartupHook()
    {
        lock (StartupLock)
        {
            if (_startupHookRegistered) return;
            _startupHookRegistered = true;
        }
        StartupHooks.Register("Maple.Initialize", Initialize);
    }

    /// <summary>Start-up: creates every manager named in the settings, then initialises them in the same order.</summary>
    public static void Initialize()
    {
        if (IsInitilized) return;
        Initialize(Settings);
    }

    internal static void Initialize(MapleSettings settings)
    {
        if (IsInitilized) return;
        var managers = new List<IManager?>();
        foreach (var name in settings.otherManagers) managers.Add(ManagerRegistry.Create(name));
        managers.Add(ManagerRegistry.Create(settings.resManager));

        var started = new List<string>();
        var total = System.Diagnostics.Stopwatch.StartNew();
        foreach (var manager in managers)
        {
            if (manager == null) continue;
            try
            {
                var watch = System.Diagnostics.Stopwatch.StartNew();
                manager.Initialize();
                // Each manager's time, so a slow start-up shows which one to look at.
                started.Add(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} {1:0} ms", manager.GetType().Name, watch.Elapsed.TotalMilliseconds));
            }
            catch (Exception e)
            {
                MDebug.LogError("{0} Initialize error : {1}", manager, e);
            }
        }
        IsInitilized = true;
        MDebug.Log("Maple initialized: {0} (in {1:0} ms)", string.Join(", ", started), total.Elapsed.TotalMilliseconds);
    }

    /// <summary>Forgets the start-up state so a test can run start-up again on a fresh runtime.</summary>
    internal static void ResetForTests()
    {
        IsInitilized = false;
        _settings = null;
    }

    /// <summary>Constructs a new record, fills it from its data file and returns it.</summary>
    public static T LoadData<T>() where T : DataBase, new()
    {
        var data = new T();
        data.LoadData();
        return data;
    }
}
